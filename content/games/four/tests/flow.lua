-- Four in a Row alone, headless, as a player first meets it: ./pelmora lua content/games/four/tests/flow.lua
-- Enter from the lobby, make a room, wait for an opponent, leave the room and go back to the hall.
-- (A whole match needs two players: tests/players/match.lua, which Host.Tests runs in pairs.)
local function check(condition, message) if not condition then error(message, 2) end end
local function state() return package.loaded["four.game"].State() end

UiTest.click("tile_four")
UiTest.waitFor("four/lobby/new_room")
UiTest.waitFor(function() return state().online end, 20)
UiTest.click("lobby/new_room")
UiTest.waitFor(function() return state().status == "waiting" end)
check(UiTest.text("side/turn") == "Waiting for an opponent...", "no waiting shown: " .. UiTest.text("side/turn"))
check(UiTest.text("seat1/name") == "empty seat", "the other seat is not empty: " .. UiTest.text("seat1/name"))
check(UiTest.find("side/rematch") == nil, "a rematch is offered before a game")

-- The board takes no move before the game begins.
UiTest.click("board/column4")
check(state().discs == 0, "a disc went in without an opponent")

UiTest.click("side/leave")
UiTest.waitFor("lobby/new_room")
UiTest.click("four/bar/back")
UiTest.waitFor("tile_four")
print("four flow: ok")
os.exit(0)
