-- The hall's main module: started by the host once the hall's bundles are loaded.
local Main = {}

local Hall = require("hall.lobby")

function Main.Init()
    Hall.Init()
end

function Main.Start()
    Hall.Show()
    LuaFramework.Util.Log("Hall ready")
end

return Main
