-- The hall online: one tagged client to the game server, the login and the player's coins, the connection
-- state and lag in the title bar, and the lobby chat. Every network outcome ends as a short line for the
-- player; nothing here raises into the host, and the client reconnects by itself after an outage.
local ui = require("hall.ui")
local cjson = require("cjson")

local Online = {
    TAG = "hall",
    ROOM = "lobby",
    SERVER_PREF = "hall.server",   -- a stored "host:port" replaces the launcher's default connection
    LAG_EVERY = 2,                 -- seconds between two lag measurements
    SIDE_W = 272 + 24,             -- the width the chat panel takes at the screen's right edge, margin included
}

local NO_LAG = 2147483647
local TEXT = reflection.findtype("Engine.UI.Text")
local MAX_LINES = 60
local PANEL_W, LINE_W = Online.SIDE_W - 24, 236
local FIELD_W = 126                -- the field leaves room for the emoji button beside the send button
local PALETTE_COLUMNS = 9

local view = {}                   -- the labels and lists this module owns
local status = "offline"          -- connecting | online | offline
local coins, lag, note
local coinsShown                  -- the coins the label shows, or counts up to
local history = {}                -- the chat's lines, oldest first: { text, color }; kept while the hall is away
local rows = {}                   -- their labels while the chat is on screen: { obj, height }
local outage = false              -- an outage is reported once, not at every retry
local started = false
local measuring = false

local STATUS_LOOK = {
    connecting = { text = "online.connecting", color = ui.rgba(255, 214, 120) },
    online = { text = "online.online", color = ui.rgba(120, 230, 160) },
    offline = { text = "online.offline", color = ui.rgba(255, 130, 130) },
}

-- What a failed request tells the player, by the launcher's and the server's error numbers.
local FAILURES = {
    [2] = "online.dropped",
    [4] = "online.nothing-to-send",
    [5] = "online.too-many",
    [8] = "online.not-connected",
}

-- What the player is told when a request of each kind fails.
local FAILED = { login = "online.login-failed", chat = "online.chat-failed" }

local function decode(bytes)
    local ok, value = pcall(cjson.decode, bytes)
    if ok and type(value) == "table" then return value end
end

local function coinsText(n) return ui.text("online.coins", { coins = LuaFramework.Util.MergeChip(n) }) end

-- True while obj is there to be shown: a label of a scene already left (its objects destroyed before this
-- module was told) is not.
local function shown(obj) return obj ~= nil and not Engine.EngineObject.IsNullOrDestroyed(obj) end

-- The coins count up (or down) from what the label showed to what the server says.
local function showCoins()
    if not shown(view.coins) then return end
    if not coins then
        if coinsShown then ui.motion.stop(view.coins) end
        coinsShown = nil
        ui.setText(view.coins, status == "online" and ui.text("online.signing-in") or "")
        return
    end
    if coins == coinsShown then return end
    ui.motion.count(view.coins, coinsShown or 0, coins, 0.8, coinsText)
    coinsShown = coins
end

local function refreshTitle()
    if not shown(view.state) then return end
    local look = STATUS_LOOK[status]
    local text = "\u{25CF} " .. ui.text(look.text)
    if status == "online" and lag then text = text .. "  \u{00B7}  " .. ui.text("online.lag", { ms = lag < 1 and "<1" or lag }) end
    ui.setText(view.state, text)
    view.state:GetComponent(TEXT).Color = look.color
    showCoins()
end

-- The connection's state line under the chat: it stays while the state does.
local function say(text)
    note = text
    if shown(view.note) then ui.setText(view.note, text or "") end
end

local function setStatus(value)
    status = value
    if value ~= "online" then lag = nil end
    refreshTitle()
end

local function layoutChat()
    local y = 6
    for _, row in ipairs(rows) do
        ui.move(row.obj, 8, y)
        y = y + row.height
    end
    view.content.Node.SizeDelta = Engine.Vector2.New(LINE_W, y + 6)
    view.scroll.VerticalNormalizedPosition = 0   -- newest at the bottom, in view
end

-- A label for one line of the history at the chat's end; a long line wraps and gets the height it needs.
local function showLine(line)
    local obj = ui.emojiLabel(view.content, "line", 8, 0, LINE_W - 16, 24, line.text, 18, line.color or ui.rgba(235, 235, 255), "left")
    local label = obj:GetComponent(TEXT)
    label.Alignment = Engine.UI.TextAnchor.UpperLeft
    local height = math.max(24, math.ceil(label:GetPreferredSize(LINE_W - 16).y)) + 6
    obj.Node.SizeDelta = Engine.Vector2.New(LINE_W - 16, height)
    rows[#rows + 1] = { obj = obj, height = height }
    if #rows > MAX_LINES then ui.destroy(table.remove(rows, 1).obj) end
end

local function addLine(who, text, color)
    history[#history + 1] = { text = who and (who .. ": " .. text) or text, color = color }
    if #history > MAX_LINES then table.remove(history, 1) end
    if not view.content then return end
    showLine(history[#history])
    layoutChat()
end

-- A request whose answer is a JSON object; onAnswer gets the decoded answer, a failure a note that fades.
local function request(message, onAnswer)
    IO.Launcher.Request(Online.TAG, cjson.encode(message), function(err, bytes)
        local answer = decode(bytes)
        if err == 0 and answer then
            onAnswer(answer)
        else
            local why = FAILURES[err] and ui.text(FAILURES[err]) or (answer and answer.error) or ui.text("online.error-number", { number = err })
            ui.toast(ui.text(FAILED[message.cmd], { why = why }))
        end
    end)
end

local function playerName()
    local name = ui.prefs.get("player.name")
    return name ~= "" and name or ui.text("player.unnamed")
end

local function onOpen()
    outage = false
    setStatus("online")
    say(nil)
    -- Subscriptions belong to one connection, so every new one subscribes again.
    IO.Launcher.Sub(Online.TAG, Online.ROOM)
    request({ cmd = "login", name = playerName() }, function(answer)
        coins = answer.coins
        refreshTitle()
        addLine(nil, ui.text("online.signed-in", { name = answer.name }), ui.rgba(160, 170, 220))
    end)
end

local function onTrouble(message)
    setStatus("offline")
    if not outage then
        outage = true
        say(message)
    end
end

local EVENTS = {
    OnOpen = onOpen,
    OnPush = function(_, bytes)
        local push = decode(bytes)
        if push and push.room == Online.ROOM then addLine(push.from or "?", tostring(push.text), nil) end
    end,
    OnClose = function(reason)
        if reason == "Stop" then setStatus("offline") return end
        onTrouble(ui.text("online.connection-lost"))
    end,
    OnError = function() onTrouble(ui.text("online.unreachable")) end,
}

local function trigger(name, argument, bytes)
    local handle = EVENTS[name]
    if handle then handle(argument, bytes) end
end

local function measureLag()
    if status == "online" then
        IO.Launcher.Lag(Online.TAG, function(ms)
            lag = ms ~= NO_LAG and ms or nil
            refreshTitle()
        end)
    end
    ui.after(Online.LAG_EVERY, measureLag)
end

local function send()
    local text = view.input.Text
    if text == "" then return end
    if status ~= "online" then ui.toast(ui.text("online.not-sent")) return end
    view.input.Text = ""
    ui.show(view.palette, false)
    request({ cmd = "chat", room = Online.ROOM, text = text }, function() end)
end

-- The emoji palette over the chat lines, just above the field: a press adds the emoji's code to the line being written.
local function buildPalette(panel, fieldY)
    local codes = ui.emoji().codes
    local rows = math.ceil(#codes / PALETTE_COLUMNS)
    local cell = math.floor(LINE_W / PALETTE_COLUMNS)
    local height = rows * cell + 8
    view.palette = ui.image(panel, "palette", 18, fieldY - 6 - height, LINE_W, height, ui.panel(), ui.rgba(30, 36, 72))
    for i, code in ipairs(codes) do
        local column, row = (i - 1) % PALETTE_COLUMNS, math.floor((i - 1) / PALETTE_COLUMNS)
        local key = ui.button(view.palette, code, 4 + column * cell, 4 + row * cell, cell, cell, nil, ui.rgba(255, 255, 255, 0), function()
            local text = view.input.Text
            -- A code cut by the field's limit would show as text: add it whole or not at all.
            if #text + #code > view.input.CharacterLimit then ui.toast(ui.text("online.line-full")) return end
            view.input.Text = text .. code
            view.input:ActivateInputField()
            view.input.CaretPosition = #view.input.Text
        end)
        ui.image(key, "emoji", 3, 3, cell - 6, cell - 6, ui.emojiSprite(code))
    end
    ui.show(view.palette, false)
end

-- The chat runs down the screen's right edge, from below the title bar to 24 pixels above the bottom; the
-- lines take whatever height the note and the field leave.
local CHAT_Y = 132
local function buildChat(screen)
    local w, h = ui.size(screen)
    local panelH = h - CHAT_Y - 24
    local fieldY = panelH - 64
    -- A plain panel: the hall's panel art is made for wide shapes and smears when stretched this tall.
    local panel = ui.image(screen, "chat", w - PANEL_W - 24, CHAT_Y, PANEL_W, panelH, nil, ui.rgba(10, 12, 30, 150))
    ui.label(panel, "title", 18, 10, PANEL_W - 36, 34, ui.text("online.chat-title"), 22, ui.rgba(255, 214, 120), "left")

    local viewport = ui.image(panel, "viewport", 18, 48, LINE_W, fieldY - 32 - 48 - 4, nil, ui.rgba(255, 255, 255, 12))
    viewport:AddComponent(reflection.findtype("Engine.UI.RectMask2D"))
    -- The view takes the pointer, so the wheel and a drag scroll back through the lines.
    viewport:GetComponent(reflection.findtype("Engine.UI.Image")).RaycastTarget = true
    view.content = ui.image(viewport, "content", 0, 0, LINE_W, 1, nil, ui.rgba(0, 0, 0, 0))
    view.scroll = viewport:AddComponent(reflection.findtype("Engine.UI.ScrollRect"))
    view.scroll.Content = view.content.Node
    view.scroll.Horizontal = false

    for _, line in ipairs(history) do showLine(line) end
    if #history > 0 then layoutChat() end

    view.note = ui.label(panel, "note", 18, fieldY - 32, LINE_W, 28, note or "", 16, ui.rgba(255, 190, 150), "left")

    local field = ui.image(panel, "field", 18, fieldY, FIELD_W, 48, nil, ui.rgba(18, 24, 48, 230))
    -- The kit's images ignore the pointer; the field's background is what a press must hit.
    local background = field:GetComponent(reflection.findtype("Engine.UI.Image"))
    background.RaycastTarget = true
    view.input = field:AddComponent(reflection.findtype("Engine.UI.InputField"))
    view.input.TargetGraphic = background
    view.input.CharacterLimit = 120
    -- What is typed shows with emoji: the filter keeps the field's child "Text", an emoji label, up to date.
    view.input.TextComponent = ui.emojiLabel(field, "Text", 10, 0, FIELD_W - 16, 48, "", 18, ui.rgba(255, 255, 255), "left"):GetComponent(TEXT)
    field:AddComponent(EmojiFilter).input = view.input
    view.input.Placeholder = ui.label(field, "placeholder", 10, 0, FIELD_W - 16, 48, ui.text("online.placeholder"), 18, ui.rgba(160, 165, 200), "left"):GetComponent(TEXT)
    view.input.OnEndEdit:AddListener(function()
        if Engine.InputState.GetKeyDown(Engine.KeyCode.Return) then send() end
    end)
    local toggle = ui.button(panel, "emoji", 18 + FIELD_W + 4, fieldY, 44, 48, ui.panel(), ui.rgba(40, 48, 90), function() ui.show(view.palette, not view.palette.ActiveSelf) end)
    ui.image(toggle, "face", 10, 12, 24, 24, ui.emojiSprite("[smile]"))
    ui.button(panel, "send", 196, fieldY, 58, 48, ui.panel(), ui.colors.accent, send, ui.text("online.send"))
    buildPalette(panel, fieldY)
end

--- Adds the connection line to the title bar and the chat panel (with the lines so far) to the lobby
--- screen, then connects; a client already started goes on as it is.
function Online.Attach(screen, bar)
    -- In the middle of the bar, however wide the window makes it.
    local middle = math.floor(bar.Node.SizeDelta.x / 2) - 200
    view.state = ui.label(bar, "connection", middle, 12, 400, 40, "", 26, ui.rgba(255, 255, 255), "center")
    coinsShown = nil
    view.coins = ui.label(bar, "coins", middle, 52, 400, 30, "", 20, ui.rgba(255, 236, 170), "center")
    buildChat(screen)
    refreshTitle()
    Online.Connect()
    -- A hall shown again keeps the one measurement chain it has.
    if not measuring then
        measuring = true
        measureLag()
    end
end

--- Forgets the lobby's objects, which go with the hall's scene; the client, the coins and the chat's lines
--- stay, and the next Attach shows them again.
function Online.Detach()
    view = {}
    rows = {}
end

--- The "host:port" the hall's client connects to: the stored one, or the launcher's default (the server the
--- host was told of at start).
function Online.Server()
    local stored = ui.prefs.get(Online.SERVER_PREF)
    if stored ~= "" then return stored end
    return IO.LauncherArgs.New().ConnectionStr
end

--- Starts the hall's client once: the stored connection string, or the launcher's default.
function Online.Connect()
    if started then return end
    local args = IO.LauncherArgs.New()
    local stored = ui.prefs.get(Online.SERVER_PREF)
    if stored ~= "" then
        -- A stored address the launcher would refuse leaves the hall offline with a note, never with an error.
        if not stored:match(".:%s*[-+]?%d+%s*$") then
            LuaFramework.Util.LogError("Hall: the stored server address is not host:port: " .. stored)
            say(ui.text("online.bad-address", { address = stored }))
            return
        end
        args.ConnectionStr = stored
    end
    started = true
    setStatus("connecting")
    -- The tag may still hold the client of an earlier hall (a reloaded hall, a new Lua state in the same
    -- process): that one reports to scripts that are gone, so it is replaced. Any other refusal comes back
    -- from the second start as the script error it is.
    local ok, refusal = pcall(IO.Launcher.Start, Online.TAG, args, trigger)
    if not ok then
        LuaFramework.Util.Log("Hall: the client is started again (" .. tostring(refusal) .. ")")
        IO.Launcher.Stop(Online.TAG)
        IO.Launcher.Start(Online.TAG, args, trigger)
    end
end

--- For scripted checks: the connection state, the coins, the chat lines shown and the line being written.
function Online.State()
    local shown = {}
    for i, row in ipairs(rows) do shown[i] = row.obj:GetComponent(TEXT).Content end
    return { status = status, coins = coins, lag = lag, note = note, lines = shown, field = view.input and view.input.Text }
end

Online.Send = function(text) view.input.Text = text; send() end

--- Puts a line being written back into the field (the lobby laid out again keeps what the player typed).
function Online.SetField(text) if view.input then view.input.Text = text end end

return Online
