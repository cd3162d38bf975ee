-- The game's own tagged client to the hall's game server and its room requests. The launcher reconnects by
-- itself after a drop; the game hears of it through on.lost and on.open. Nothing here raises into the host:
-- every failure reaches the game as a sentence for the player.
local cjson = require("cjson")

local Net = { TAG = "four" }

-- What a failed request tells the player, by the launcher's error numbers (the server's come with a text).
local FAILURES = {
    [2] = "the connection dropped",
    [5] = "too many requests at once",
    [8] = "not connected",
}

local handlers            -- the game's callbacks while it is on screen; nil once it has left
local generation = 0      -- answers meant for an earlier visit are dropped

--- JSON null (cjson.null) as nil.
function Net.value(x)
    if x == cjson.null then return nil end
    return x
end

local function decode(bytes)
    local ok, value = pcall(cjson.decode, bytes)
    if ok and type(value) == "table" then return value end
end

-- The hall's server: its stored address, else the launcher's default (the one the host was started with).
local function connectionString()
    local stored = LuaFramework.Util.GetFromPlayerPrefs("hall.server")
    if stored ~= "" and stored:match(".:%s*[-+]?%d+%s*$") then return stored end
end

--- Connects; on.open() at every (re)connection, on.push(push) for room pushes, on.lost(text) on a drop.
function Net.Start(on)
    handlers = on
    generation = generation + 1
    local mine = generation
    local args = IO.LauncherArgs.New()
    args.ConnectionStr = connectionString() or args.ConnectionStr
    local function trigger(event, argument, bytes)
        if mine ~= generation or not handlers then return end
        if event == "OnOpen" then
            handlers.open()
        elseif event == "OnPush" then
            local push = decode(bytes)
            if push and push.events then handlers.push(push) end
        elseif event == "OnClose" then
            if argument ~= "Stop" then handlers.lost("the connection dropped") end
        elseif event == "OnError" then
            handlers.lost("the server cannot be reached")
        end
    end
    -- A client left over from an earlier visit of a replaced Lua state is replaced.
    if not pcall(IO.Launcher.Start, Net.TAG, args, trigger) then
        IO.Launcher.Stop(Net.TAG)
        IO.Launcher.Start(Net.TAG, args, trigger)
    end
end

--- Sends a request; onAnswer(answer) on success, onRefused(text, err) otherwise.
function Net.Request(message, onAnswer, onRefused)
    local mine = generation
    IO.Launcher.Request(Net.TAG, cjson.encode(message), function(err, bytes)
        if mine ~= generation or not handlers then return end
        local answer = decode(bytes)
        if err == 0 and answer then
            onAnswer(answer)
        elseif onRefused then
            onRefused(FAILURES[err] or (answer and answer.error) or ("error " .. tostring(err)), err)
        end
    end)
end

function Net.Stop()
    handlers = nil
    generation = generation + 1
    IO.Launcher.Stop(Net.TAG)
end

return Net
