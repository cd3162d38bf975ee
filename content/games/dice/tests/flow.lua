-- The dice flow as a player goes through it, headless: ./pelmora lua content/games/dice/tests/flow.lua
-- Enter from the lobby, roll a few times, see the number, go back to the hall.
local function check(condition, message) if not condition then error(message, 2) end end

UiTest.click("tile_dice")
UiTest.waitFor("dice/roll")
check(UiTest.text("dice/result") == "Roll the die!", "the die was not waiting for a roll")

for rolls = 1, 3 do
    UiTest.click("dice/roll")
    local result = UiTest.text("dice/result")
    local number = tonumber(result:match("^You rolled (%d)$")) or (result == "A six!" and 6)
    check(number and number >= 1 and number <= 6, "no number after a roll: " .. result)
    check(UiTest.text("dice/bar/sixes"):match("/ " .. rolls .. "$"), "the roll was not counted: " .. UiTest.text("dice/bar/sixes"))
end

UiTest.click("dice/bar/back")
UiTest.waitFor("tile_dice")
check(UiTest.find("dice/roll") == nil, "the game is still on screen")
print("dice flow: ok")
os.exit(0)
