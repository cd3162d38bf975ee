-- Scene changes with a fade, for the hall and the games it enters: the screen darkens, the engine scene is
-- replaced through LuaFramework.SceneManager, the new scene's objects are built one frame after it is in
-- place, and the screen clears again. The old scene's objects go with it; the Lua state, the network
-- client, the music and this fade (a canvas that survives scene loads) stay. One change runs at a time;
-- what is asked for meanwhile waits for its end.
local ui = require("hall.ui")

local Scenes = {
    FADE_OUT = 0.2,     -- seconds to darken; clicks are ignored meanwhile
    FADE_IN = 0.25,     -- seconds to clear; the new scene already takes clicks
}

local IMAGE = reflection.findtype("Engine.UI.Image")
local CANVAS = reflection.findtype("Engine.UI.Canvas")
local Vector2 = Engine.Vector2

local shade             -- the full-screen black image of the surviving fade canvas
local changing = false
local leaving = false   -- from the start of a change until the new scene is built
local waiting = {}      -- functions to run once the change in progress has ended

local function live(obj) return obj and not Engine.EngineObject.IsNullOrDestroyed(obj) end

-- The fade canvas over everything, made once; it stretches over the whole window whatever its shape.
local function shadeImage()
    if live(shade) then return shade:GetComponent(IMAGE) end
    local root = ui.screen("fade")
    root:GetComponent(CANVAS).SortingOrder = 30000
    Engine.EngineObject.SurviveSceneLoads(root)
    shade = ui.image(root, "shade", 0, 0, ui.WIDTH, ui.HEIGHT, nil, ui.rgba(0, 0, 0, 0))
    shade.Node.AnchorMin = Vector2.New(0, 0)
    shade.Node.AnchorMax = Vector2.New(1, 1)
    shade.Node.SizeDelta = Vector2.New(0, 0)
    shade.Node.AnchoredPosition = Vector2.New(0, 0)
    return shade:GetComponent(IMAGE)
end

local function fade(opacity, seconds, after)
    DoTween.FadeTo(shade.Node, opacity, seconds):OnComplete(function() after() end)
end

local function finish()
    changing = false
    local queued = waiting
    waiting = {}
    for _, fn in ipairs(queued) do fn() end
end

-- The scene is in place: build it, then clear the screen. A build that fails still clears the screen, over
-- the error overlay.
local function arrived(build, image)
    leaving = false
    local ok, err = xpcall(build, debug.traceback)
    if not ok then LuaErrors.Report(tostring(err)) end
    image.RaycastTarget = false
    fade(0, Scenes.FADE_IN, finish)
end

--- Darkens the screen, changes to the scene `name`, calls build() one frame after it is in place (the place
--- to make the scene's objects), and clears the screen. With `instant`, the change happens at once behind
--- a screen that starts black (the hall's first scene at start-up).
function Scenes.Go(name, build, instant)
    if changing then
        waiting[#waiting + 1] = function() Scenes.Go(name, build, instant) end
        return
    end
    changing, leaving = true, true
    local image = shadeImage()
    image.RaycastTarget = true
    local function change()
        local ok, err = pcall(LuaFramework.SceneManager.ChangeScene, name, not instant, function() arrived(build, image) end)
        if ok then return end
        -- No such scene (a hall packed without its scene files): the old scene stays, under the error overlay.
        LuaErrors.Report("Hall: cannot change to the scene " .. name .. ": " .. tostring(err))
        leaving = false
        image.RaycastTarget = false
        fade(0, Scenes.FADE_IN, finish)
    end
    if instant then
        local color = image.Color
        image.Color = Engine.Color.New(color.r, color.g, color.b, 1)
        change()
    else
        ui.play("whoosh")
        fade(255, Scenes.FADE_OUT, change)
    end
end

--- Runs fn now, or once the scene change in progress has ended.
function Scenes.WhenIdle(fn)
    if changing then waiting[#waiting + 1] = fn else fn() end
end

--- True while a scene change runs, its fade-in included.
function Scenes.Busy() return changing end

--- True while the old scene is still being left: the new one is not built yet, so there is nothing to use.
function Scenes.Leaving() return leaving end

return Scenes
