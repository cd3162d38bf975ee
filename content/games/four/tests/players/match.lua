-- One player of a whole match through the real server, headless; two of these play each other (it lives
-- outside tests/ itself because it needs a partner: Host.Tests' FourMatchTests starts the pair):
--   ./pelmora lua content/games/four/tests/players/match.lua first COLUMN      (makes a room, opens the game)
--   ./pelmora lua content/games/four/tests/players/match.lua second COLUMN ROOM   (joins that room from the list)
-- Each drops every disc into its COLUMN (1-7); with 1 against 2 the first player wins with its fourth disc.
-- It prints "four: moved N" after its Nth disc, "four: away" when it sees the other player's seat away,
-- "four: reconnecting" when it loses its own connection, and ends with "four: over <result> <winner>".
local role, column, room = ...
column = tonumber(column)
local function check(condition, message) if not condition then error(message, 2) end end
check((role == "first" or role == "second") and column, "usage: match.lua first|second COLUMN")
local function state() return package.loaded["four.game"].State() end
local function say(text) print("four: " .. text) io.stdout:flush() end

UiTest.click("tile_four")
UiTest.waitFor("four/lobby/new_room")
UiTest.waitFor(function() return state().online end, 20)
if role == "first" then
    UiTest.click("lobby/new_room")
    UiTest.waitFor(function() return state().status == "waiting" end)
    check(UiTest.text("side/turn") == "Waiting for an opponent...", "no waiting shown: " .. UiTest.text("side/turn"))
    say("room " .. state().room)
else
    local join = "content/room_" .. (room or "1") .. "/join"
    UiTest.waitFor(join, 20)
    UiTest.click(join)
end
UiTest.waitFor(function() return state().status == "playing" end, 20)
check(state().seat == (role == "first" and 0 or 1), "seated in " .. tostring(state().seat))

local moved, sawAway, sawReconnecting = 0, false, false
while state().status ~= "over" do
    local s = state()
    if not sawAway and (UiTest.text("seat" .. (1 - s.seat) .. "/away") or ""):match("^Away") then
        sawAway = true
        say("away")
    end
    if not sawReconnecting and UiTest.find("table/reconnecting") then
        sawReconnecting = true
        check(UiTest.text("table/reconnecting") == "Reconnecting…", "the drop shows " .. UiTest.text("table/reconnecting"))
        say("reconnecting")
    end
    if s.online and s.status == "playing" and s.turn == s.seat and UiTest.find("board/column" .. column) then
        local before = s.discs
        check(UiTest.text("side/turn") == "Your turn", "the turn shows " .. UiTest.text("side/turn"))
        UiTest.click("board/column" .. column)
        UiTest.waitFor(function() return state().discs > before end, 20)
        moved = moved + 1
        say("moved " .. moved)
    else
        UiTest.frames(1)
    end
end
local s = state()
say("over " .. tostring(s.result) .. " " .. tostring(s.winner))
check(UiTest.find("side/leave"), "no way out of the room")
UiTest.click("side/leave")
UiTest.waitFor("lobby/new_room")
os.exit(0)
