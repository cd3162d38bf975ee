-- Motion for the hall and the games: the small animations of the UI kit's objects, made with DoTween. Every
-- one runs on its own clock in seconds, so it looks the same at any frame rate, and a new one on an object
-- replaces the one of the same kind still running there (nothing drifts when a player clicks fast).
local Motion = {}

local Vector2, Vector3 = Engine.Vector2, Engine.Vector3
local GRAPHIC = reflection.findtype("Engine.UI.Graphic")
local TEXT = reflection.findtype("Engine.UI.Text")
local Ease = Tweening.Ease

-- The running tween of each kind per object; weak keys, so destroyed objects leave the table.
local running = {}
for _, kind in ipairs({ "enter", "pulse", "count", "slide", "fade", "flip", "shake" }) do
    running[kind] = setmetatable({}, { __mode = "k" })
end

local function replace(kind, obj, tween)
    local old = running[kind][obj]
    if old then old:Kill(true) end
    running[kind][obj] = tween
    return tween
end

--- Stops every animation of obj where it is (a label about to show something else, an object going away).
function Motion.stop(obj)
    for _, tweens in pairs(running) do
        if tweens[obj] then tweens[obj]:Kill(false) end
        tweens[obj] = nil
    end
end

--- Moves an object's pivot to its centre, keeping where it is, so it scales and turns about its middle.
--- (The UI kit places objects by their top-left corner; ui.move knows about the pivot.)
function Motion.centre(obj)
    local node = obj.Node
    local p = node.Pivot
    if p.x == 0.5 and p.y == 0.5 then return end
    local size, at = node.SizeDelta, node.AnchoredPosition
    node.Pivot = Vector2.New(0.5, 0.5)
    node.AnchoredPosition = Vector2.New(at.x + (0.5 - p.x) * size.x, at.y + (0.5 - p.y) * size.y)
end

-- The graphics of obj and its active children.
local function graphics(obj)
    local found = obj:GetComponentsInChildren(GRAPHIC, false)
    local list = {}
    for i = 0, found.Length - 1 do list[#list + 1] = found[i] end
    return list
end

-- Cross-fades the tint alpha of every graphic of obj and its active children (0 hides, 1 shows).
local function tint(obj, alpha, seconds)
    for _, g in ipairs(graphics(obj)) do g:CrossFadeAlpha(alpha, seconds, true) end
end

--- A tile coming in: it grows from a little smaller to its size about its centre and fades in, after
--- `delay` seconds (stagger the tiles of a grid by their order).
function Motion.enter(obj, delay)
    Motion.centre(obj)
    obj.Node.LocalScale = Vector3.New(0.82, 0.82, 1)
    tint(obj, 0, 0)
    local tween = DoTween.ScaleTo(obj.Node, Vector3.New(1, 1, 1), 0.38):Ease(Ease.OutBack):Delay(delay or 0)
    tween:OnStart(function() tint(obj, 1, 0.3) end)
    return replace("enter", obj, tween)
end

--- A press: the object dips to 92% and springs back.
function Motion.pulse(obj)
    Motion.centre(obj)
    local node = obj.Node
    local seq = DoTween.Sequence()
    seq:Append(DoTween.ScaleTo(node, Vector3.New(0.92, 0.92, 1), 0.06):Ease(Ease.OutQuad))
    seq:Append(DoTween.ScaleTo(node, Vector3.New(1, 1, 1), 0.2):Ease(Ease.OutBack))
    return replace("pulse", obj, seq)
end

--- Counts a label from one whole number to another over `seconds`; show(n) gives the text for n.
function Motion.count(label, from, to, seconds, show)
    local text = label:GetComponent(TEXT)
    text.Content = show(from)
    -- The label may go with its scene while it counts (a game entered at once): then there is nothing to show.
    local tween = DoTween.To(label.Node, from, to, seconds, function(n)
        if not Engine.EngineObject.IsNullOrDestroyed(label) then text.Content = show(n) end
    end):Ease(Ease.OutCubic)
    return replace("count", label, tween)
end

--- A panel sliding in from `dy` reference pixels below its place while it fades in.
function Motion.slideIn(obj, dy)
    local node = obj.Node
    local at = node.AnchoredPosition
    node.AnchoredPosition = Vector2.New(at.x, at.y - (dy or 60))
    tint(obj, 0, 0)
    tint(obj, 1, 0.25)
    return replace("slide", obj, DoTween.LocalMoveBy(node, Vector3.New(0, dy or 60, 0), 0.3):Ease(Ease.OutCubic))
end

--- A panel fading out, itself and everything on it, over `seconds`; done() runs when it has (destroy it
--- there). It takes no more clicks from the start, so what lies behind it answers at once.
function Motion.fadeOut(obj, seconds, done)
    for _, g in ipairs(graphics(obj)) do g.RaycastTarget = false end
    local tween = DoTween.FadeToAll(obj.Node, 0, seconds or 0.2)
    if done then tween:OnComplete(function() done() end) end
    return replace("fade", obj, tween)
end

--- A card turning over: it narrows to nothing about its centre, `midway()` changes its face, and it widens
--- again; done() runs when it lies flat.
function Motion.flip(obj, midway, done)
    Motion.centre(obj)
    local node = obj.Node
    local seq = DoTween.Sequence()
    seq:Append(DoTween.ScaleTo(node, Vector3.New(0, 1, 1), 0.12):Ease(Ease.InQuad):OnComplete(function() midway() end))
    seq:Append(DoTween.ScaleTo(node, Vector3.New(1, 1, 1), 0.14):Ease(Ease.OutQuad))
    if done then seq:OnComplete(function() done() end) end
    return replace("flip", obj, seq)
end

--- A miss: the object shakes on the spot and comes back to rest.
function Motion.shake(obj, strength)
    return replace("shake", obj, DoTween.ShakePosition(obj.Node, 0.35, strength or 12, 40, 90, true))
end

return Motion
