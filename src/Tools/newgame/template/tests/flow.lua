-- __TITLE__ headless, as a player goes through it: ./pelmora lua content/games/__NAME__/tests/flow.lua
local function check(condition, message) if not condition then error(message, 2) end end

UiTest.click("tile___NAME__")
UiTest.waitFor("__NAME__/tap")
for _ = 1, 3 do UiTest.click("__NAME__/tap") end
check(UiTest.text("__NAME__/bar/taps") == "Taps 3", "three taps show as " .. tostring(UiTest.text("__NAME__/bar/taps")))

UiTest.click("__NAME__/bar/back")
UiTest.waitFor("tile___NAME__")
print("__NAME__ flow: ok")
os.exit(0)
