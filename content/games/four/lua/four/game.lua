-- Four in a Row, two players online through the hall's game server: find or make a room, wait for an
-- opponent, take turns against a clock per move, rematch or leave. The server keeps the rules (whose turn,
-- a legal move, the clocks); this side shows what it says. A dropped connection shows "Reconnecting…" and,
-- once the launcher has reconnected, takes the seat back with its token, finding the match as it was.
local Net = require("four.net")
local Board = require("four.board")

local Game = {}

local GAME = "four"
local LIST_EVERY = 3            -- seconds between two looks at the open rooms, while the list is shown
local TICK = 0.25               -- seconds between two updates of the clocks
local COLORS = { [0] = { 230, 69, 90 }, [1] = { 245, 184, 46 } }

local ui, ctx
local view = {}                 -- the objects on screen
local alive = false
local online = false
local room                      -- the room's view as the server last sent it, or nil in the list
local seat, token               -- this player's seat (0 or 1) and its token; nil when watching
local watching = false
local receivedAt = 0            -- when `room` arrived: its clocks count down from then
local lostAt                    -- when the connection dropped: the server stands this player's clock meanwhile
local lastList = -LIST_EVERY
local rows = {}

local value = Net.value

local function now() return Engine.EngineTime.RealtimeSinceStartup end

local function note(text) ui.setText(view.note, text or "") end

local function seatOf(i) return value(room.seats[i + 1]) end

local function nameOf(i)
    local s = seatOf(i)
    return s and s.name or "?"
end

local function color(i, alpha) local c = COLORS[i]; return ui.rgba(c[1], c[2], c[3], alpha) end

local function clockText(ms)
    local s = math.max(0, math.ceil(ms / 1000))
    return string.format("%d:%02d", math.floor(s / 60), s % 60)
end

-- ---- what the room shows --------------------------------------------------------------------------

local function outcomeText()
    local winner, result = value(room.winner), value(room.result)
    if result == "draw" then return "A draw: the board is full" end
    if winner == nil then return "The game is over" end
    local why = ({ timeout = " on time", forfeit = ": the other player left" })[result] or ""
    if seat == nil then return nameOf(winner) .. " wins" .. why end
    if winner == seat then return "You win" .. why .. "!" end
    return nameOf(winner) .. " wins" .. (result == "timeout" and ": your clock ran out" or "")
end

local function turnText()
    if room.status == "waiting" then return "Waiting for an opponent..." end
    if room.status == "over" then return outcomeText() end
    local turn = value(room.turn)
    if turn == seat then return "Your turn" end
    local away = seatOf(turn)
    if away and away.away then return nameOf(turn) .. " is away: the clock stands" end
    return nameOf(turn) .. "'s turn"
end

local function refreshClocks()
    if not room then return end
    local spent = ((lostAt or now()) - receivedAt) * 1000
    for i = 0, 1 do
        local card, s = view.cards[i], seatOf(i)
        local clock = ""
        if room.status == "playing" and value(room.turn) == i then
            local left = value(room.clockMs) or 0
            if room.clockRuns then left = left - spent end
            clock = clockText(left)
        end
        ui.setText(card.clock, clock)
        local away = ""
        if s and s.away then away = "Away, seat kept " .. math.max(0, math.ceil((s.awayMs - spent) / 1000)) .. " s"
        elseif s and s.rematch and room.status == "over" then away = "Wants a rematch" end
        ui.setText(card.away, away)
    end
end

local function refreshRoom()
    ui.setText(view.roomTitle, "Room " .. room.id .. (watching and "  (watching)" or ""))
    for i = 0, 1 do
        local card, s = view.cards[i], seatOf(i)
        local label = s and s.name or "empty seat"
        if i == seat then label = label .. " (you)" end
        ui.setText(card.name, label)
        local turn = room.status == "playing" and value(room.turn) == i
        ui.setColor(card.obj, turn and color(i, 90) or ui.rgba(255, 255, 255, 24))
    end
    ui.setText(view.turn, turnText())
    ui.setText(view.spectators, room.spectators > 0 and (room.spectators .. " watching") or "")
    local full = seatOf(0) ~= nil and seatOf(1) ~= nil
    local mine = seat ~= nil and seatOf(seat)
    local asked = mine and mine.rematch == true or false
    local over = seat ~= nil and room.status == "over"
    ui.show(view.rematch, over and full and not asked)
    ui.show(view.asked, over and asked)
    view.board:enable(room.status == "playing" and value(room.turn) == seat and online)
    refreshClocks()
end

-- Shows a room's view, unless it is older than the one shown (pushes of two server processes may cross).
local function show(next, animate)
    if room and next.id == room.id and next.version < room.version then return end
    room = next
    receivedAt = now()
    local state = room.state
    view.board:show(state.columns, value(state.last), animate)
    if room.status == "over" and value(room.result) == "won" then view.board:mark(value(state.line)) end
    refreshRoom()
end

-- ---- the two screens ------------------------------------------------------------------------------

local function showList()
    room, seat, token, watching = nil, nil, nil, false
    ui.show(view.table, false)
    ui.show(view.list, true)
    lastList = -LIST_EVERY
end

local function enter(answer, asSpectator)
    seat = value(answer.seat)
    token = value(answer.token)
    watching = asSpectator
    room = nil
    ui.show(view.list, false)
    ui.show(view.table, true)
    show(answer.room, false)
    -- After the room is shown: what it hides now must not keep the entrance's fade when it shows later.
    ui.motion.enter(view.table)
    note(nil)
end

local function join(id, spectate)
    Net.Request({ cmd = "room.join", room = id, name = ctx.player, spectate = spectate }, function(answer) enter(answer, spectate) end,
        function(why) note("Could not join room " .. id .. ": " .. why) end)
end

local function create()
    if not online then note("Not connected yet") return end
    Net.Request({ cmd = "room.create", game = GAME, name = ctx.player }, function(answer) enter(answer, false) end,
        function(why) note("Could not make a room: " .. why) end)
end

local function rowText(r)
    local a, b = value(r.seats[1]), value(r.seats[2])
    local names = (a and a.name or "empty") .. "  vs  " .. (b and b.name or "empty")
    local state = ({ waiting = "waiting", playing = "playing", over = "game over" })[r.status] or r.status
    return "Room " .. r.id .. ":  " .. names .. "   (" .. state .. (r.spectators > 0 and (", " .. r.spectators .. " watching") or "") .. ")"
end

local function listRooms(rooms)
    for _, row in ipairs(rows) do ui.destroy(row) end
    rows = {}
    local open = 0
    for _, r in ipairs(rooms) do
        if r.game == GAME then
            local y = open * 68
            local row = ui.image(view.listContent, "room_" .. r.id, 0, y, 860, 60, ui.panel(), ui.rgba(255, 255, 255, 22))
            ui.label(row, "text", 20, 0, 600, 60, rowText(r), 22, ui.rgba(235, 235, 255), "left")
            local free = value(r.seats[1]) == nil or value(r.seats[2]) == nil
            if free then
                ui.button(row, "join", 640, 8, 100, 44, ui.panel(), ui.rgba(47, 158, 106), function() join(r.id, false) end, "Join")
            end
            ui.button(row, "watch", 750, 8, 100, 44, ui.panel(), ui.rgba(74, 90, 230), function() join(r.id, true) end, "Watch")
            rows[#rows + 1] = row
            open = open + 1
        end
    end
    ui.setScrollContent(view.listView, open * 68, 68)
    ui.setText(view.empty, open == 0 and "No open rooms yet: make one and wait for an opponent." or "")
end

local function refreshList()
    lastList = now()
    if not online then return end
    Net.Request({ cmd = "room.list" }, function(answer) listRooms(answer.rooms) end, function(why) note("Could not list the rooms: " .. why) end)
end

-- ---- moves and the network -------------------------------------------------------------------------

local function play(column)
    if not room or room.status ~= "playing" or value(room.turn) ~= seat then return end
    view.board:enable(false)
    Net.Request({ cmd = "room.move", room = room.id, move = { column = column } }, function(answer) show(answer.room, true) end,
        function(why)
            note("Move refused: " .. why)
            if room then refreshRoom() end
        end)
end

local function rematch()
    Net.Request({ cmd = "room.rematch", room = room.id }, function(answer) show(answer.room, false) end, function(why) note(why) end)
end

local function leaveRoom()
    if room then Net.Request({ cmd = "room.leave", room = room.id }, function() end, function() end) end
    showList()
end

local function setOnline(on, text)
    if on then lostAt = nil elseif online then lostAt = now() end
    online = on
    ui.setText(view.connection, on and "Online" or text)
    view.connection:GetComponent(reflection.findtype("Engine.UI.Text")).Color = on and ui.rgba(120, 230, 160) or ui.rgba(255, 214, 120)
    ui.show(view.reconnecting, not on and room ~= nil)
    if room then refreshRoom() end
end

local function onOpen()
    setOnline(true)
    if room and token then
        -- Back after a drop: the seat is taken back with its token, and the match goes on as it was.
        Net.Request({ cmd = "room.resume", room = room.id, token = token }, function(answer)
            show(answer.room, false)
            note("Back in the game")
        end, function(why)
            showList()
            note("Your seat is gone: " .. why)
        end)
    elseif room and watching then
        Net.Request({ cmd = "room.join", room = room.id, spectate = true }, function(answer) show(answer.room, false) end,
            function(why) showList(); note(why) end)
    else
        refreshList()
    end
end

-- The event of that name in a push, with its seat (nil when it names none).
local function event(push, name)
    for _, e in ipairs(push.events) do
        if e.event == name then return e, value(e.seat) end
    end
end

local function onPush(push)
    if not room or push.room ~= room.id then return end
    -- The server lost the store that keeps the rooms: the match stands still until it is back.
    if event(push, "unavailable") then note("Server trouble: " .. tostring(value(push.error))) return end
    if event(push, "available") then
        -- Pushes sent while the store was away did not come: the room is read again.
        note("The server is back: play on")
        Net.Request({ cmd = "room.get", room = room.id }, function(answer) if value(answer.room) then show(answer.room, false) end end)
        return
    end
    local next = value(push.view)
    if not next then showList(); note("The room closed") return end
    local moved = event(push, "moved") ~= nil
    local e, who = event(push, "left")
    if e and who ~= nil and who ~= seat then note(nameOf(who) .. " left the room") end
    show(next, moved)
    if event(push, "over") then
        local winner = value(next.winner)
        if seat ~= nil and winner == seat then
            ui.play("victory")
            ui.wave(1.5, true)
        elseif seat ~= nil and winner ~= nil then
            ui.play("defeat")
        end
    elseif (moved or event(push, "started")) and value(next.turn) == seat then
        ui.play("yourturn")
    end
    e, who = event(push, "away")
    if e and who ~= seat then note(nameOf(who) .. " lost the connection; the seat is kept for them") end
    e, who = event(push, "back")
    if e and who ~= seat then note(nameOf(who) .. " is back") end
    if event(push, "freed") then note("The other player did not come back in time") end
    e, who = event(push, "rematch")
    if e and who ~= seat and next.status == "over" then note(nameOf(who) .. " wants a rematch") end
    e, who = event(push, "started")
    if e and not event(push, "joined") then note("A new game: " .. (who == seat and "you open" or (nameOf(who) .. " opens"))) end
    e, who = event(push, "joined")
    if e and who ~= seat then note(nameOf(who) .. " sat down") end
    if event(push, "over") and not event(push, "freed") and not event(push, "left") then note(nil) end
end

local function tick()
    if not alive then return end
    refreshClocks()
    if not room and now() - lastList >= LIST_EVERY then refreshList() end
    ui.after(TICK, tick)
end

-- ---- building ---------------------------------------------------------------------------------------

local function buildList(root)
    view.list = ui.image(root, "lobby", 140, 140, 1000, 540, ui.panel(), ui.rgba(0, 0, 0, 110))
    ui.label(view.list, "title", 40, 20, 600, 50, "Open rooms", 32, ui.rgba(255, 214, 120), "left")
    ui.button(view.list, "new_room", 740, 20, 220, 56, ui.panel(), ui.rgba(47, 158, 106), create, "New room")
    view.listView, view.listContent = ui.scrollView(view.list, "rooms", 40, 100, 880, 400)
    view.empty = ui.label(view.list, "empty", 40, 120, 880, 40, "", 22, ui.rgba(200, 205, 240), "left")
end

local function buildCard(parent, i, y)
    local card = { obj = ui.image(parent, "seat" .. i, 0, y, 520, 110, ui.panel(), ui.rgba(255, 255, 255, 24)) }
    ui.image(card.obj, "disc", 18, 23, 64, 64, ui.sprite("four_ui", "disc_" .. i))
    card.name = ui.label(card.obj, "name", 100, 12, 300, 44, "", 28, ui.rgba(255, 255, 255), "left")
    card.clock = ui.label(card.obj, "clock", 400, 12, 100, 44, "", 30, ui.rgba(255, 236, 170), "right")
    card.away = ui.label(card.obj, "away", 100, 60, 400, 36, "", 20, ui.rgba(255, 170, 150), "left")
    return card
end

local function buildTable(root)
    view.table = ui.image(root, "table", 0, 120, ui.WIDTH, 600, nil, ui.rgba(0, 0, 0, 0))
    view.board = Board.new(ui, view.table, 110, 60, play)
    local side = ui.image(view.table, "side", 640, 30, 540, 520, nil, ui.rgba(0, 0, 0, 0))
    view.roomTitle = ui.label(side, "room", 0, 0, 520, 40, "", 24, ui.rgba(200, 205, 240), "left")
    view.cards = { [0] = buildCard(side, 0, 50), [1] = buildCard(side, 1, 170) }
    view.turn = ui.label(side, "turn", 0, 296, 520, 56, "", 34, ui.rgba(255, 255, 255), "left")
    view.spectators = ui.label(side, "spectators", 0, 350, 520, 30, "", 20, ui.rgba(200, 205, 240), "left")
    view.rematch = ui.button(side, "rematch", 0, 400, 240, 70, ui.panel(), ui.rgba(47, 158, 106), rematch, "Rematch")
    view.asked = ui.label(side, "asked", 0, 400, 240, 70, "Rematch asked...", 22, ui.rgba(200, 205, 240), "center")
    ui.button(side, "leave", 270, 400, 240, 70, ui.panel(), ui.rgba(180, 70, 90), leaveRoom, "Leave room")
    view.reconnecting = ui.label(view.table, "reconnecting", 110, 0, 448, 50, "Reconnecting…", 28, ui.rgba(255, 214, 120), "center")
    ui.show(view.reconnecting, false)
    ui.show(view.table, false)
end

function Game.Enter(context)
    ctx, ui = context, context.ui
    local root = ctx.root
    local bar = ui.gameFrame(ctx, "Four in a Row", { top = ui.rgba(26, 42, 90), bottom = ui.rgba(15, 24, 54) })
    view.connection = ui.label(bar, "connection", 820, 0, 380, 90, "Connecting...", 26, ui.rgba(255, 214, 120), "right")
    buildList(root)
    buildTable(root)
    view.note = ui.label(root, "note", 140, 684, 1000, 32, "", 20, ui.rgba(255, 190, 150), "center")
    room, seat, token, watching, online, rows, lostAt = nil, nil, nil, false, false, {}, nil
    alive = true
    Net.Start({
        open = onOpen,
        push = onPush,
        lost = function(why) setOnline(false, room and "Reconnecting…" or "Offline: " .. why) end,
    })
    tick()
end

function Game.Leave()
    alive = false
    if room then Net.Request({ cmd = "room.leave", room = room.id }) end
    Net.Stop()
    view, rows, room = {}, {}, nil
end

-- For scripted checks: what the player sees.
function Game.State()
    return {
        online = online,
        room = room and room.id,
        seat = seat,
        status = room and room.status,
        turn = room and value(room.turn),
        version = room and room.version,
        winner = room and value(room.winner),
        result = room and value(room.result),
        discs = room and (function() local n = 0 for _, c in ipairs(room.state.columns) do n = n + #c end return n end)(),
    }
end

return Game
