-- The lobby: a title bar with the player's name, a grid of the modules shipped with the game, and the
-- hand-over to a module (LoadGameModule, then the module's own "<name>.game" script) and back.
local ui = require("hall.ui")
local Online = require("hall.online")

local Lobby = {}

local TITLES = {
    tapper = { title = "Target Tapper", blurb = "Hit the targets before they hop away" },
    memory = { title = "Memory Cards", blurb = "Find the eight pairs in few moves" },
}

local screen      -- the lobby's own objects
local status      -- the line under the grid
local current     -- the module being played: { name, game, root }
local loading     -- the module whose bundles are being loaded

-- The lobby's content is centred in the room the chat panel leaves on the left.
local AREA_W = ui.WIDTH - Online.SIDE_W

local function playerName()
    local name = ui.prefs.get("player.name")
    if name == "" then
        name = "Guest " .. tostring(math.random(1000, 9999))
        ui.prefs.set("player.name", name)
    end
    return name
end

local function setStatus(text)
    ui.setText(status, text)
end

local function backToHall()
    if not current then return end
    local leaving = current
    current = nil
    if leaving.game.Leave then leaving.game.Leave() end
    ui.destroy(leaving.root)
    package.loaded[leaving.name .. ".game"] = nil
    LuaFramework.GameManager.UnloadGameAssetBundles()
    ui.show(screen, true)
    setStatus("Welcome back! Pick a game.")
    LuaFramework.Util.Log("Hall: left " .. leaving.name)
end

local function enterModule(name)
    local ok, game = pcall(require, name .. ".game")
    if not ok then
        LuaFramework.Util.LogError("Hall: the module " .. name .. " failed to start: " .. tostring(game))
        setStatus("Sorry, " .. (TITLES[name] and TITLES[name].title or name) .. " could not start.")
        LuaFramework.GameManager.UnloadGameAssetBundles()
        return
    end
    local root = ui.screen(name)
    current = { name = name, game = game, root = root }
    ui.show(screen, false)
    game.Enter({ root = root, ui = ui, player = playerName(), back = backToHall })
    LuaFramework.Util.Log("Hall: entered " .. name)
end

local function openModule(name)
    if loading or current then return end
    loading = name
    local title = TITLES[name] and TITLES[name].title or name
    setStatus("Loading " .. title .. " ...")
    LuaFramework.GameManager.LoadGameModule(name, function(result)
        if loading ~= name then return end
        loading = nil
        if result == "ok" then
            enterModule(name)
        else
            setStatus(title .. " is not installed (" .. tostring(result) .. ").")
        end
    end)
end

local function buildGrid(parent, names)
    local tileW, tileH, gap = 300, 340, 48
    local count = #names
    local totalW = count * tileW + (count - 1) * gap
    local left = (AREA_W - totalW) / 2
    for i, name in ipairs(names) do
        local x = left + (i - 1) * (tileW + gap)
        local info = TITLES[name] or { title = name, blurb = "" }
        local tile = ui.button(parent, "tile_" .. name, x, 190, tileW, tileH, ui.panel(),
            ui.rgba(255, 255, 255, 44), function() openModule(name) end)
        ui.image(tile, "icon", (tileW - 200) / 2, 24, 200, 200, ui.sprite("hall_ui", "icon_" .. name))
        ui.label(tile, "title", 0, 236, tileW, 40, info.title, 30, ui.rgba(255, 255, 255), "center")
        ui.label(tile, "blurb", 16, 280, tileW - 32, 48, info.blurb, 18, ui.rgba(220, 220, 245), "center")
    end
end

function Lobby.Init()
    math.randomseed(os.time())
end

function Lobby.Show()
    screen = ui.screen("hall")
    ui.image(screen, "background", 0, 0, ui.WIDTH, ui.HEIGHT, ui.sprite("hall_ui", "background"))

    local bar = ui.image(screen, "titlebar", 24, 20, ui.WIDTH - 48, 96, ui.panel(), ui.rgba(10, 12, 30, 150))
    ui.label(bar, "brand", 32, 0, 600, 96, "Pelmora", 44, ui.rgba(255, 214, 120), "left")
    ui.label(bar, "player", ui.WIDTH - 48 - 632, 0, 600, 96, playerName(), 30, ui.rgba(255, 255, 255), "right")
    -- The server connection: its state and lag in the title bar, the coins, and the lobby chat.
    Online.Attach(screen, bar)

    ui.label(screen, "heading", 0, 132, AREA_W, 44, "Choose a game", 28, ui.rgba(230, 230, 255), "center")
    local names = {}
    AppInfo.InPackGameName:ForEach(function(name) names[#names + 1] = name end)
    buildGrid(screen, names)
    status = ui.label(screen, "status", 0, 570, AREA_W, 40, "Pick a game to play.", 24, ui.rgba(255, 255, 255, 210), "center")
    ui.label(screen, "hint", 0, 660, AREA_W, 32, "Esc leaves a game", 18, ui.rgba(200, 200, 230, 150), "center")

    NotificationToLua.OnMenuBack = function() backToHall() end
end

-- For scripted checks (./pelmora lua, tests): open a module as a click would.
Lobby.Open = openModule
Lobby.Back = backToHall
function Lobby.Current() return current and current.name end

return Lobby
