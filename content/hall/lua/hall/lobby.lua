-- The lobby: a title bar with the player's name, a grid of the modules shipped with the game (each described
-- by its own manifest: title, blurb, icon), and the hand-over to a module and back.
--
-- Entering a module: LoadGameModule opens its bundles, then the scene changes (with a fade) from "hall" to
-- "game"; one frame after "game" is in place the module's root is made there and its "<name>.game" script is
-- required and entered. Leaving: the module's Leave runs and its frame listeners are dropped at once, then
-- the scene changes back to "hall", which takes every object the module made with the game scene; after
-- that its scripts and bundles are dropped and the lobby is built again. The Lua state, the network
-- client, the music and the hall's own state (the chat's lines, the coins) live on through both changes.
local ui = require("hall.ui")
local Online = require("hall.online")
local Grid = require("hall.grid")
local Settings = require("hall.settings")
local Scenes = require("hall.scenes")
local Device = require("hall.device")
local Share = require("hall.share")

local Lobby = {}

--- The tiles on screen, in hall order: { name, manifest, obj, x, y }. Rebuilt by Lobby.Show.
Lobby.tiles = {}

local screen      -- the lobby's own objects
local status      -- the line under the grid
local current     -- the module being played: { name, game, root }
local loading     -- the module whose bundles are being loaded
local builtFor    -- the window size (reference pixels) the lobby was laid out for: { w, h }

local TEXT = reflection.findtype("Engine.UI.Text")
local RELAYOUT_AFTER = 0.15   -- seconds a new window size must hold before the lobby is laid out again

local function playerName()
    local name = ui.prefs.get("player.name")
    if name == "" then
        name = ui.text("player.guest", { number = math.random(1000, 9999) })
        ui.prefs.set("player.name", name)
    end
    return name
end

local function setStatus(text)
    ui.setText(status, text)
end

local function titleOf(name)
    return LuaFramework.ModuleManifest.Load(name).Title
end

-- Runs fn protected; an error goes to the host's error overlay (message and traceback) instead of stopping the hall.
local function guarded(fn, ...)
    local ok, err = xpcall(fn, debug.traceback, ...)
    if not ok then LuaErrors.Report(tostring(err)) end
    return ok
end

-- The frame events' listeners when a module is entered; leaving it drops the ones it added, so a module
-- never keeps running (or failing) behind the hall.
local FRAME_EVENTS = { UpdateEvent, LateUpdateEvent, FixedUpdateEvent }

local function frameListeners()
    local kept = {}
    for i, event in ipairs(FRAME_EVENTS) do
        kept[i] = {}
        for _, l in ipairs(event.listeners) do kept[i][l] = true end
    end
    return kept
end

local function dropListenersSince(kept)
    for i, event in ipairs(FRAME_EVENTS) do
        local left = {}
        for _, l in ipairs(event.listeners) do if kept[i][l] then left[#left + 1] = l end end
        event.listeners = left
    end
end

-- The lobby's objects belong to the hall's scene and go with it; what refers to them lets go first.
local function leaveLobby()
    Online.Detach()
    Device.Detach()
    screen, status = nil, nil
end

-- Leaves the current module however far it got: its Leave (if it has one) and the frame listeners it added
-- at once, then its objects with the game scene, then its Lua modules and its bundles. The error overlay's
-- way back and the back key come here too.
local function backToHall()
    if not current then return end
    local leaving = current
    current = nil
    if leaving.game and leaving.game.Leave then guarded(leaving.game.Leave) end
    dropListenersSince(leaving.listeners)
    Scenes.Go("hall", function()
        local prefix = leaving.name .. "."
        for loaded in pairs(package.loaded) do
            if loaded:sub(1, #prefix) == prefix then package.loaded[loaded] = nil end
        end
        LuaFramework.GameManager.UnloadGameAssetBundles()
        Lobby.Show(ui.text("lobby.welcome-back"))
        LuaFramework.Util.Log("Hall: left " .. leaving.name)
    end)
end

-- A module that fails to load or to enter shows the error overlay over what it built; its way back leaves it.
local function enterModule(name)
    leaveLobby()
    Scenes.Go("game", function()
        local root = ui.screen(name)
        current = { name = name, root = root, listeners = frameListeners() }
        local entered = guarded(function()
            current.game = require(name .. ".game")
            current.game.Enter({ root = root, ui = ui, player = playerName(), back = backToHall })
        end)
        if entered then Device.GameEntered(name) end
        LuaFramework.Util.Log("Hall: " .. (entered and "entered " or "could not enter ") .. name)
    end)
end

local function openModule(name)
    if loading or current or Scenes.Leaving() then return end
    loading = name
    local title = titleOf(name)
    setStatus(ui.text("lobby.loading", { title = title }))
    LuaFramework.GameManager.LoadGameModule(name, function(result)
        if loading ~= name then return end
        loading = nil
        if result == "ok" then
            enterModule(name)
        else
            setStatus(ui.text("lobby.not-installed", { title = title, reason = tostring(result) }))
        end
    end)
end

-- One module's tile: its icon, title and blurb on a panel that opens the module when clicked.
local function buildTile(parent, manifest, x, y, look)
    local name = manifest.Name
    local longPressed
    local tile = ui.button(parent, "tile_" .. name, x, y, look.w, look.h, ui.panel(),
        ui.rgba(255, 255, 255, 44), function() if not longPressed() then openModule(name) end end)
    local pad = math.floor(look.h * 0.07)
    -- A module without an icon gets a faint square in its place.
    local iconColor = not manifest.Icon and ui.rgba(255, 255, 255, 30) or nil
    local icon = ui.image(tile, "icon", (look.w - look.icon) / 2, pad, look.icon, look.icon, manifest.Icon, iconColor)
    -- Pressed, the icon sinks a little; held, the tile tells what the game is instead of opening it.
    icon.Node.Pivot = Engine.Vector2.New(0.5, 0.5)
    ui.move(icon, (look.w - look.icon) / 2, pad)
    longPressed = ui.pressFeedback(tile, icon, function()
        ui.toast(ui.text("lobby.about", { title = manifest.Title, blurb = manifest.Blurb ~= "" and manifest.Blurb or ui.text("lobby.no-blurb") }))
    end)
    local titleY = pad + look.icon + math.floor(pad / 2)
    ui.label(tile, "title", 8, titleY, look.w - 16, look.title + 10, manifest.Title, look.title, ui.rgba(255, 255, 255), "center")
    local blurbY = titleY + look.title + 12
    ui.label(tile, "blurb", 12, blurbY, look.w - 24, look.h - blurbY - 8, manifest.Blurb, look.blurb,
        ui.rgba(220, 220, 245), "center")
    return tile
end

-- The grid of every shipped module: rows that wrap in the room left of the chat (areaW wide, down to the
-- status line above the window's bottom edge), and scroll when they do not fit.
local GRID_X, GRID_Y, BELOW_GRID = 24, 180, 44
local function buildGrid(parent, names, areaW, height, easeIn)
    local width = areaW - 2 * GRID_X
    local view, content = ui.scrollView(parent, "games", GRID_X, GRID_Y, width, height)
    local look, positions, contentH, pitch = Grid.layout(#names, width, height)
    ui.setScrollContent(view, contentH, pitch)
    Lobby.tiles = {}
    for i, name in ipairs(names) do
        local manifest = LuaFramework.ModuleManifest.Load(name)
        local p = positions[i]
        local obj = buildTile(content, manifest, p.x, p.y, look)
        Lobby.tiles[i] = { name = name, manifest = manifest, obj = obj, x = p.x, y = p.y }
    end
    if easeIn then Lobby.EaseIn() end
end

--- The tiles come in one after the other, in hall order (on showing the lobby and on coming back to it).
function Lobby.EaseIn()
    for i, tile in ipairs(Lobby.tiles) do ui.motion.enter(tile.obj, math.min(i - 1, 12) * 0.05) end
end

-- A window of a new size (held for a moment, so a drag of its edge lays out once) gets the lobby laid out
-- again for it; the status line, an open chat line and the hall's own state stay. One listener for the
-- run: a reloaded hall takes the place of the listener its old code added.
local function followWindowSize()
    local pending, since
    if _hallWindowFollower then UpdateEvent:Remove(_hallWindowFollower) end
    _hallWindowFollower = function()
        if not screen or Engine.EngineObject.IsNullOrDestroyed(screen) or Scenes.Busy() then return end
        local w, h = ui.windowSize()
        if w == builtFor.w and h == builtFor.h then pending = nil return end
        local now = Engine.EngineTime.UnscaledTime
        if not pending or pending.w ~= w or pending.h ~= h then pending, since = { w = w, h = h }, now end
        if now - since < RELAYOUT_AFTER then return end
        pending = nil
        Lobby.Relayout()
    end
    UpdateEvent:Add(_hallWindowFollower)
end

function Lobby.Init()
    math.randomseed(os.time())
    followWindowSize()
end

--- Lays the lobby out again for the window as it is now (its size changed), in place and without easing in.
function Lobby.Relayout()
    if not screen then return end
    local message = status:GetComponent(TEXT).Content
    local typed = Online.State().field
    local old = screen
    leaveLobby()
    ui.destroy(old)
    Lobby.Show(message, true)
    if typed and typed ~= "" then Online.SetField(typed) end
end

--- Enters the hall's scene at start-up (at once, behind a black screen that then clears) and shows the lobby.
function Lobby.Start()
    Scenes.Go("hall", function()
        Lobby.Show(ui.text("lobby.pick"))
        LuaFramework.Util.Log("Hall ready")
    end, true)
end

--- Builds the lobby into the hall's scene, with `message` under the grid. It fills the window: the title bar
--- spans its width, the chat runs down its right edge and the grid takes the room left of the chat.
--- `still` skips the tiles' easing in (a lobby laid out again for a new window size).
function Lobby.Show(message, still)
    screen = ui.screen("hall", "fill")
    local w, h = ui.size(screen)
    builtFor = { w = w, h = h }
    ui.sky(screen)

    local barW = w - 48
    local bar = ui.image(screen, "titlebar", 24, 20, barW, 96, ui.panel(), ui.rgba(10, 12, 30, 150))
    ui.label(bar, "brand", 32, 0, 600, 96, ui.text("brand"), 44, ui.rgba(255, 214, 120), "left")
    ui.spinner(bar, "brand_coin", 190, 30, 36, ui.emojiSprite("[coin]"))
    ui.label(bar, "player", barW - 740, 0, 500, 96, playerName(), 30, ui.rgba(255, 255, 255), "right")
    -- The music and effect volumes, in a panel of their own (left of the avatar button).
    Settings.Attach(screen, bar, barW - 226, 18)
    -- The server connection: its state and lag in the title bar, the coins, and the lobby chat.
    Online.Attach(screen, bar)
    -- The device: avatar, share and rate in the title bar, the session time, pause and resume.
    Device.Attach(screen, bar)

    -- The room left of the chat: the heading row, the grid and the status line.
    local areaW = w - Online.SIDE_W
    ui.label(screen, "heading", 0, 132, areaW, 44, ui.text("lobby.heading"), 28, ui.rgba(230, 230, 255), "center")
    ui.button(screen, "invite", areaW - 164, 132, 140, 44, ui.panel(), ui.rgba(255, 255, 255, 50),
        function() Share.Open(screen, playerName()) end, ui.text("lobby.invite"))
    local names = {}
    AppInfo.InPackGameName:ForEach(function(name) names[#names + 1] = name end)
    local gridH = h - GRID_Y - BELOW_GRID
    buildGrid(screen, names, areaW, gridH, not still)
    status = ui.label(screen, "status", 0, GRID_Y + gridH + 6, areaW, 36, message or "", 24, ui.rgba(255, 255, 255, 210), "center")
    ui.label(screen, "hint", areaW - 260, GRID_Y + gridH + 6, 236, 36, ui.text("lobby.hint"), 16, ui.rgba(200, 200, 230, 150), "right")

    NotificationToLua.OnMenuBack = Lobby.OnBack
    ErrorOverlay.OnBack = function() backToHall() end
end

--- The back key (Escape; a phone's back button), handled here only: a game goes back to the hall, and in
--- the hall the player is asked before the game quits (a second press keeps playing). While a scene is
--- being left there is nothing to go back from yet.
function Lobby.OnBack()
    if Scenes.Leaving() then return end
    if current then backToHall() return end
    if loading then return end
    Device.AskQuit(screen)
end

-- The hall's own Lua modules, forgotten so that the next require reads them again.
local function forgetHallModules()
    local kept = {}
    for name, value in pairs(package.loaded) do
        if name:sub(1, 5) == "hall." then kept[name] = value; package.loaded[name] = nil end
    end
    return kept
end

-- Whether the new code of module `name` loads: its game script is required with the module's loaded
-- scripts put aside, and they are put back whatever happened, so the module that runs keeps its own.
local function moduleLoads(name)
    local prefix = name .. "."
    local kept = {}
    for loaded, value in pairs(package.loaded) do
        if loaded:sub(1, #prefix) == prefix then kept[loaded] = value; package.loaded[loaded] = nil end
    end
    local ok, err = xpcall(require, debug.traceback, prefix .. "game")
    for loaded in pairs(package.loaded) do
        if loaded:sub(1, #prefix) == prefix then package.loaded[loaded] = nil end
    end
    for loaded, value in pairs(kept) do package.loaded[loaded] = value end
    if not ok then LuaErrors.Report(tostring(err)) end
    return ok
end

--- Development runs: the Lua of `group` ("hall" or a module's name) changed on disk. A module being played
--- is left and entered again with its new code, once that code loads; the hall is rebuilt in place by its
--- new code (the client, the chat and the coins live on in the host). New code that does not load leaves
--- what runs as it was, with the error on screen. Returns the lobby to use from now on.
function Lobby.Reload(group)
    if group ~= "hall" then
        if current and current.name == group and not moduleLoads(group) then return Lobby end
        -- After any scene change in progress: leaving is one, and the module opens once the hall is back.
        Scenes.WhenIdle(function()
            if not (current and current.name == group) then return end
            -- An error the old code put on screen goes with it.
            ErrorOverlay.Hide()
            backToHall()
            Lobby.Open(group)
        end)
        return Lobby
    end
    local kept = forgetHallModules()
    local ok, fresh = xpcall(require, debug.traceback, "hall.lobby")
    if not ok then
        for name, value in pairs(kept) do package.loaded[name] = value end
        LuaErrors.Report(tostring(fresh))
        return Lobby
    end
    Scenes.WhenIdle(function()
        local playing = current and current.name
        if playing then backToHall() end
        Scenes.WhenIdle(function()
            ErrorOverlay.Hide()
            ui.cancelAll()
            leaveLobby()
            fresh.Init()
            fresh.Restart(ui.text("lobby.reloaded"))
            if playing then fresh.Open(playing) end
        end)
    end)
    return fresh
end

--- Shows the lobby in a fresh hall scene, as at start-up but without the fade.
function Lobby.Restart(message)
    Scenes.Go("hall", function() Lobby.Show(message) end, true)
end

-- For scripted checks (./pelmora lua, tests) and reloads: open a module as a click would (once a scene
-- change in progress has ended), and go back to the hall.
function Lobby.Open(name) Scenes.WhenIdle(function() openModule(name) end) end
Lobby.Back = backToHall
function Lobby.Current() return current and current.name end
--- The window size (reference pixels) the lobby on screen was laid out for, "w x h"; nil away from the lobby.
function Lobby.LayoutSize() return screen and (builtFor.w .. " x " .. builtFor.h) or nil end

return Lobby
