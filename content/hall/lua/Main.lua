-- The hall's main module: started by the host once the hall's bundles are loaded.
local Main = {}

-- The host reports every module it loads for the scripts; the hall has nothing to do with them yet.
function _vLualoadedFinish(name) end
function _vModuleLualoadedFinish(name) end

local Hall = require("hall.lobby")

function Main.Init()
    -- The hall's animations keep going while a game changes the time scale (a paused game, a slow motion).
    DoTween.Init()
    Hall.Init()
end

-- A development run (./pelmora run --dev) reports Lua files of the hall or of a module that changed on disk:
-- the hall rebuilds itself with the new code; the module being played is left and entered again.
function _vLuaFilesChanged(group)
    Hall = Hall.Reload(group)
end

function Main.Start()
    -- The music starts with the hall and plays on through every game.
    require("hall.sound").Start()
    Hall.Start()
end

return Main
