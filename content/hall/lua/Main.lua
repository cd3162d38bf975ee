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

function Main.Start()
    -- The music starts with the hall and plays on through every game.
    require("hall.sound").Start()
    Hall.Start()
end

return Main
