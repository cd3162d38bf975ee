-- The hall's small UI kit, shared with the game modules: screens, images, labels and buttons placed in
-- reference pixels from the top-left corner of their parent (the screen is 1280 x 720 and scales),
-- plus sound effects, timers and stored preferences. Every engine call the scripts make for their UI is in this
-- file, apart from the animations, which are in ui.motion (hall/motion.lua).
local ui = { WIDTH = 1280, HEIGHT = 720 }

--- Animations of these objects: enter, pulse, count, slideIn, fadeOut, flip, shake (see hall/motion.lua).
ui.motion = require("hall.motion")

local SceneObject = Engine.SceneObject
local Vector2 = Engine.Vector2
local Color = Engine.Color

local function type_of(name) return reflection.findtype(name) end
local CANVAS = type_of("Engine.UI.Canvas")
local SCALER = type_of("Engine.UI.CanvasScaler")
local IMAGE = type_of("Engine.UI.Image")
local TEXT = type_of("Engine.UI.Text")
local BUTTON = type_of("Engine.UI.Button")
local SCROLL = type_of("Engine.UI.ScrollRect")
local CLIP = type_of("Engine.UI.RectMask2D")
local SCROLLBAR = type_of("Engine.UI.Scrollbar")
local SLIDER = type_of("Engine.UI.Slider")
local GRADIENT = type_of("Engine.UI.VerticalGradient")

local ALIGN = { left = Engine.UI.TextAnchor.MiddleLeft, center = Engine.UI.TextAnchor.MiddleCenter, right = Engine.UI.TextAnchor.MiddleRight }
local WHITE = Color.New(1, 1, 1, 1)

-- Screens (ui.screen) and the objects placed on them directly. A screen's canvas covers the whole window,
-- which may be wider or taller than the 1280 x 720 reference area; what is placed on a screen is placed in
-- that area, centred in the window, so it is anchored to the canvas's centre rather than its corner. A
-- screen that fills the window ("fill") places from the window's own top-left corner instead, and its
-- builder lays it out in ui.size(screen).
local screens = setmetatable({}, { __mode = "k" })     -- screen -> "centred" or "fill"
local onScreen = setmetatable({}, { __mode = "k" })

-- Puts an object's top-left corner at (x, y) from its parent's top-left (from the reference area's on a screen).
local function anchorAt(obj, x, y)
    local node = obj.Node
    local pivot, size = node.Pivot, node.SizeDelta
    local px, py = x + pivot.x * size.x, -y - (1 - pivot.y) * size.y
    if onScreen[obj] then px, py = px - ui.WIDTH / 2, py + ui.HEIGHT / 2 end
    node.AnchoredPosition = Vector2.New(px, py)
end

-- Places an object's rectangle at (x, y) from its parent's top-left corner, w x h reference pixels.
local function place(obj, x, y, w, h, parent)
    local node = obj.Node
    local centred = parent and screens[parent] == "centred" or nil
    local anchor = centred and Vector2.New(0.5, 0.5) or Vector2.New(0, 1)
    onScreen[obj] = centred
    node.AnchorMin = anchor
    node.AnchorMax = anchor
    node.Pivot = Vector2.New(0, 1)
    anchorAt(obj, x, y)
    node.SizeDelta = Vector2.New(w, h)
end

local function child(parent, name, x, y, w, h)
    local obj = SceneObject.New(name, true)
    obj.Node:SetParent(parent.Node, false)
    place(obj, x, y, w, h, parent)
    return obj
end

--- The kit's look, which every dialog, button and note of the hall shares (the host's own screens, the error
--- overlay and the desktop device layer's dialogs, draw with the same colours: HallLook in the host).
ui.colors = {
    surface = Color.New(22 / 255, 26 / 255, 58 / 255, 1),       -- a dialog's card
    heading = Color.New(1, 214 / 255, 120 / 255, 1),            -- a dialog's title
    accent = Color.New(74 / 255, 90 / 255, 230 / 255, 1),       -- the first button of a dialog
    quiet = Color.New(1, 1, 1, 50 / 255),                        -- a second button
    dim = Color.New(0, 0, 0, 160 / 255),                         -- over what a dialog covers
    note = Color.New(12 / 255, 14 / 255, 34 / 255, 230 / 255),   -- a note's panel
}

--- A text the player reads, from the hall's one table of them (hall/ui/strings.json), with each {name} hole
--- filled from values (a hole without a value stays as it is).
function ui.text(key, values)
    local text = LuaFramework.PlayerTexts.Get(key)
    if not values then return text end
    return (text:gsub("{(%w+)}", function(name)
        local value = values[name]
        if value ~= nil then return tostring(value) end
    end))
end

--- A colour from 0-255 channels (alpha defaults to opaque).
function ui.rgba(r, g, b, a)
    return Color.New(r / 255, g / 255, b / 255, (a or 255) / 255)
end

--- A sprite from a bundle of the hall or of the current module (nil when absent).
function ui.sprite(bundle, name)
    return LuaFramework.ResourceManager.LoadAssetSprite(bundle, name)
end

local panel
--- The hall's rounded panel, cut in nine so it stretches to any size with round corners.
function ui.panel()
    if not panel or Engine.EngineObject.IsNullOrDestroyed(panel) then
        local texture = LuaFramework.ResourceManager.LoadAsset("hall_ui", "panel")
        panel = Engine.Sprite.Create(texture, Engine.Rect.New(0, 0, 64, 64), Engine.Vector2.New(0.5, 0.5), 100, Engine.Vector4.New(22, 22, 22, 22))
    end
    return panel
end

local function applySprite(image, sprite)
    image.Sprite = sprite
    if sprite and sprite == panel then image.Type = Engine.UI.ImageType.Sliced end
end

local camera
-- The one camera every screen is drawn through, so a full-screen effect (ui.wave) covers the UI. Its
-- background shows around the reference area on screens of another shape.
local function uiCamera()
    if not camera or Engine.EngineObject.IsNullOrDestroyed(camera) then
        local obj = SceneObject.New("ui camera")
        -- One camera for the whole run: screens of every scene are drawn through it.
        Engine.EngineObject.SurviveSceneLoads(obj)
        camera = obj:AddComponent(type_of("Engine.Camera"))
        camera.BackgroundColor = ui.rgba(20, 23, 31)
    end
    return camera
end

--- The window's size in reference pixels: the 1280 x 720 area scaled to the window as a whole, grown in
--- the direction in which the window is relatively longer (1800 x 700 pixels are 1851 x 720).
function ui.windowSize()
    local w, h = math.max(1, Engine.Screen.Width), math.max(1, Engine.Screen.Height)
    local scale = math.min(w / ui.WIDTH, h / ui.HEIGHT)
    return math.floor(w / scale + 0.5), math.floor(h / scale + 0.5)
end

--- The room a screen lays out in, in reference pixels: the whole window for a "fill" screen, else 1280 x 720.
function ui.size(screen)
    if screens[screen] == "fill" then return ui.windowSize() end
    return ui.WIDTH, ui.HEIGHT
end

--- A full-screen root: the 1280 x 720 reference layout scaled to the window as a whole (never cut) and
--- centred; on a window of another shape the screen's backdrop (ui.backdrop) grows to cover it. With
--- layout "fill" the screen's objects are placed from the window's top-left corner in the room of
--- ui.size(screen), for a layout that uses the whole window (the lobby); games keep the centred area.
function ui.screen(name, layout)
    local obj = SceneObject.New(name, true)
    local canvas = obj:AddComponent(CANVAS)
    canvas.WorldCamera = uiCamera()
    local scaler = obj:AddComponent(SCALER)
    scaler.ReferenceResolution = Vector2.New(ui.WIDTH, ui.HEIGHT)
    scaler.ScreenMatch = Engine.UI.ScreenMatchMode.Expand
    screens[obj] = layout == "fill" and "fill" or "centred"
    return obj
end

--- A screen's backdrop: the sprite over the reference area, grown (never stretched) to cover a window
--- that is relatively wider or taller than 1280 x 720.
function ui.backdrop(parent, sprite, color)
    local taller = SceneObject.New("background", true)
    taller.Node:SetParent(parent.Node, false)
    taller.Node.SizeDelta = Vector2.New(ui.WIDTH, ui.HEIGHT)
    taller:AddComponent(type_of("ScaleNode2Canva"))
    local obj = SceneObject.New("image", true)
    obj.Node:SetParent(taller.Node, false)
    obj.Node.SizeDelta = Vector2.New(ui.WIDTH, ui.HEIGHT)
    obj:AddComponent(type_of("ScaleTransform2Canvas"))
    local image = obj:AddComponent(IMAGE)
    image.Sprite = sprite
    image.Color = color or WHITE
    image.RaycastTarget = false
    taller.Node:SetAsFirstSibling()
    return taller
end

-- An object stretched over the whole of its parent, behind its other children, that takes no clicks.
local function behindAll(parent, name)
    local obj = SceneObject.New(name, true)
    obj.Node:SetParent(parent.Node, false)
    ui.cover(obj)
    obj.Node:SetAsFirstSibling()
    return obj
end

--- A backdrop over the whole window, whatever its shape: a vertical gradient from top to bottom, drawn at
--- the window's own resolution.
function ui.gradient(parent, top, bottom)
    local obj = behindAll(parent, "background")
    local gradient = obj:AddComponent(GRADIENT)
    gradient.Top, gradient.Bottom = top, bottom
    gradient.RaycastTarget = false
    return obj
end

-- A light of the backdrop, by its centre at a fraction (fx, fy) of the window from the top-left and its size
-- in reference pixels.
local function light(sky, name, sprite, fx, fy, size, color)
    local obj = SceneObject.New(name, true)
    obj.Node:SetParent(sky.Node, false)
    local node = obj.Node
    node.AnchorMin = Vector2.New(fx, 1 - fy)
    node.AnchorMax = node.AnchorMin
    node.Pivot = Vector2.New(0.5, 0.5)
    node.SizeDelta = Vector2.New(size, size)
    node.AnchoredPosition = Vector2.New(0, 0)
    local image = obj:AddComponent(IMAGE)
    image.Sprite = sprite
    image.Color = color or WHITE
    image.RaycastTarget = false
    return obj
end

-- The hall's sky: three large glows and the stars, where they sit in fractions of the window.
local GLOWS = { { 0.17, 0.83, 680, 106, 79, 176 }, { 0.875, 0.17, 600, 63, 95, 184 }, { 0.66, 0.92, 480, 138, 79, 158 } }
local STARS = { { 40, 24 }, { 96, 70 }, { 180, 18 }, { 250, 52 }, { 330, 30 }, { 402, 74 }, { 470, 22 }, { 600, 40 }, { 620, 150 },
    { 30, 190 }, { 150, 150 }, { 520, 200 }, { 590, 290 }, { 300, 300 }, { 210, 250 }, { 70, 330 }, { 450, 120 }, { 360, 180 } }

--- The hall's dusk sky over the whole window: a gradient with soft glows and small stars, all drawn at the
--- window's resolution. The lobby's backdrop, and a game's when it names none.
function ui.sky(parent)
    local sky = ui.gradient(parent, ui.rgba(28, 34, 72), ui.rgba(61, 42, 94))
    local glow, star = ui.sprite("hall_ui", "glow"), ui.sprite("hall_ui", "star")
    for i, g in ipairs(GLOWS) do light(sky, "glow" .. i, glow, g[1], g[2], g[3], ui.rgba(g[4], g[5], g[6], 56)) end
    for i, s in ipairs(STARS) do light(sky, "star" .. i, star, s[1] / 640, s[2] / 360, 12 + (i % 3) * 5) end
    return sky
end

--- An image (a plain tinted rectangle when sprite is nil).
function ui.image(parent, name, x, y, w, h, sprite, color)
    local obj = child(parent, name, x, y, w, h)
    local image = obj:AddComponent(IMAGE)
    applySprite(image, sprite)
    image.Color = color or WHITE
    image.RaycastTarget = false
    return obj
end

local function addLabel(kind, parent, name, x, y, w, h, text, size, color, align)
    local obj = child(parent, name, x, y, w, h)
    local label = obj:AddComponent(kind)
    label.Content = text or ""
    label.FontSize = size or 24
    label.Color = color or WHITE
    label.Alignment = ALIGN[align or "left"]
    label.RaycastTarget = false
    return obj, label
end

--- A one-line label; align is "left", "center" or "right". Returns the object (pass it to setText).
function ui.label(parent, name, x, y, w, h, text, size, color, align)
    return (addLabel(TEXT, parent, name, x, y, w, h, text, size, color, align))
end

-- A decimal number as the host reads one (digits with an optional point and exponent, a sign, spaces around), or nil.
local function decimal(text)
    local body = text:match("^%s*[-+]?(.-)%s*$")
    local mantissa = body:match("^(%d+%.?%d*)[eE][-+]?%d+$") or body:match("^(%.%d+)[eE][-+]?%d+$")
        or body:match("^%d+%.?%d*$") or body:match("^%.%d+$")
    return mantissa and tonumber(text)
end

--- The codes (in table order) and cells (code -> { x, y, size }) of an emoji table's text, read by the host's rules:
--- lines split at line feeds, columns at tabs, the first non-empty line a header; an entry needs six columns, a code
--- of letters or digits in square brackets, three decimal numbers for a cell inside the atlas, and a code not seen
--- before. Any other line is skipped, as the host skips it.
function ui.readEmojiTable(text)
    local codes, cells, header = {}, {}, true
    for raw in (text .. "\n"):gmatch("([^\n]*)\n") do
        local line = raw:gsub("\r$", "")
        if line:find("%S") then
            if header then
                header = false
            else
                local columns = {}
                for column in (line .. "\t"):gmatch("([^\t]*)\t") do columns[#columns + 1] = column end
                local code = columns[2]
                local x, y, size = decimal(columns[4] or ""), decimal(columns[5] or ""), decimal(columns[6] or "")
                if #columns >= 6 and code:match("^%[[%a%d]+%]$") and not code:find("[\128-\255]") and x and y and size
                    and size > 0 and x >= 0 and y >= 0 and x + size <= 1 and y + size <= 1 and not cells[code] then
                    codes[#codes + 1] = code
                    cells[code] = { x = x, y = y, size = size }
                end
            end
        end
    end
    return codes, cells
end

local emoji
--- The hall's emoji: table (the text asset), atlas (the texture), codes (every code, in table order) and
--- cells (code -> { x, y, size } in texture coordinates).
function ui.emoji()
    if not emoji or Engine.EngineObject.IsNullOrDestroyed(emoji.table) then
        local asset = LuaFramework.ResourceManager.LoadAsset("hall_ui", "emoji_table.txt")
        local codes, cells = ui.readEmojiTable(asset and asset.Text or "")
        emoji = { table = asset, atlas = LuaFramework.ResourceManager.LoadAsset("hall_ui", "emoji_atlas.png"), codes = codes, cells = cells, sprites = {} }
    end
    return emoji
end

--- The sprite of one emoji of the hall's atlas (nil for a code the table lacks), for images and buttons.
function ui.emojiSprite(code)
    local hall = ui.emoji()
    local cell = hall.cells[code]
    if not cell or not hall.atlas then return nil end
    if not hall.sprites[code] then
        local w, h = hall.atlas.Width, hall.atlas.Height
        hall.sprites[code] = Engine.Sprite.Create(hall.atlas, Engine.Rect.New(cell.x * w, cell.y * h, cell.size * w, cell.size * h), Vector2.New(0.5, 0.5), 100)
    end
    return hall.sprites[code]
end

--- A label like ui.label that draws the hall's emoji codes in its text ("hi [smile]") as emoji.
function ui.emojiLabel(parent, name, x, y, w, h, text, size, color, align)
    local obj, label = addLabel(EmojiText, parent, name, x, y, w, h, text, size, color, align)
    local hall = ui.emoji()
    label.Emoji = hall.table
    label.EmojiAtlas = hall.atlas
    return obj
end

--- Plays a sound effect once: a clip of the hall's "sound" bundle or of the current module's "<module>_sound",
--- at the effect volume times scale (default 1). A missing clip plays nothing.
function ui.play(clip, scale)
    LuaFramework.SoundManager.PlaySound(clip, scale or 1)
end

--- A clickable image; onClick runs on release over it. An optional caption is centred on it. Every button
--- clicks and pulses; pass a clip name to play that instead, or false for a button whose handler makes its
--- own sound and motion (a card that flips, a field that shakes).
function ui.button(parent, name, x, y, w, h, sprite, color, onClick, caption, clip)
    local obj = child(parent, name, x, y, w, h)
    local image = obj:AddComponent(IMAGE)
    applySprite(image, sprite)
    image.Color = color or WHITE
    local button = obj:AddComponent(BUTTON)
    if clip == nil then clip = "click" end
    button.OnClick:AddListener(function()
        if clip then
            ui.play(clip)
            ui.motion.pulse(obj)
        end
        onClick()
    end)
    -- Captions grow with the button, and never get smaller than the hall's body text.
    if caption then ui.label(obj, "caption", 0, 0, w, h, caption, math.max(20, math.floor(h * 0.42)), WHITE, "center") end
    return obj
end

--- The frame every game module starts from: its backdrop over the whole window and a top bar holding the
--- way back to the hall and the game's title. The backdrop is a sprite (grown to cover the window), a
--- gradient { top = colour, bottom = colour }, or nil for the hall's sky. Returns the bar, for the game's
--- own counters.
function ui.gameFrame(ctx, title, backdrop)
    if backdrop == nil then ui.sky(ctx.root)
    elseif backdrop.top then ui.gradient(ctx.root, backdrop.top, backdrop.bottom)
    else ui.backdrop(ctx.root, backdrop) end
    local bar = ui.image(ctx.root, "bar", 24, 20, ui.WIDTH - 48, 90, ui.panel(), ui.rgba(0, 0, 0, 110))
    ui.button(bar, "back", 16, 15, 150, 60, ui.panel(), ui.rgba(255, 255, 255, 60), ctx.back, ui.text("game.back"))
    ui.label(bar, "title", 190, 0, 420, 90, title, 36, ui.rgba(255, 255, 255), "left")
    return bar
end

--- A window onto content taller than itself: the wheel or a drag moves the content up and down, what leaves
--- the window is cut at its edges, and a thin bar at its right shows where it is. Returns the view and the
--- content to build under; give the content its height with ui.setScrollContent.
function ui.scrollView(parent, name, x, y, w, h)
    local view = child(parent, name, x, y, w, h)
    -- An invisible backdrop, so the wheel and a drag work between the items too.
    local backdrop = view:AddComponent(IMAGE)
    backdrop.Color = ui.rgba(0, 0, 0, 0)
    view:AddComponent(CLIP)
    local content = child(view, "content", 0, 0, w, h)

    local track = ui.image(parent, name .. "_bar", x + w + 6, y, 8, h, ui.panel(), ui.rgba(255, 255, 255, 30))
    local handle = ui.image(track, "handle", 0, 0, 8, h, ui.panel(), ui.rgba(255, 255, 255, 120))
    handle.Node.AnchorMin = Vector2.New(0, 0)
    handle.Node.AnchorMax = Vector2.New(1, 1)
    handle.Node.SizeDelta = Vector2.New(0, 0)
    local bar = track:AddComponent(SCROLLBAR)
    bar.HandleRect = handle.Node
    bar.Direction = Engine.UI.ScrollbarDirection.BottomToTop

    local scroll = view:AddComponent(SCROLL)
    scroll.Content = content.Node
    scroll.Horizontal = false
    scroll.MovementType = Engine.UI.MovementType.Clamped
    scroll.VerticalScrollbar = bar
    ui.show(track, false)
    return view, content
end

--- Gives a scroll view's content its full height and the distance of one wheel step (reference pixels);
--- the bar shows only when there is something to scroll to.
function ui.setScrollContent(view, height, step)
    local scroll = view:GetComponent(SCROLL)
    local viewH = view.Node.SizeDelta.y
    scroll.Content.SizeDelta = Vector2.New(view.Node.SizeDelta.x, math.max(height, viewH))
    scroll.ScrollSensitivity = step or 30
    ui.show(scroll.VerticalScrollbar.SceneObject, height > viewH)
end

--- A horizontal slider from 0 to 100 in whole steps: a track, its fill up to the value and a round handle.
--- onChange gets the new value whenever a press or a drag changes it. Returns the object; read or set the
--- value with ui.sliderValue.
function ui.slider(parent, name, x, y, w, h, value, onChange)
    local obj = child(parent, name, x, y, w, h)
    -- The whole row takes the pointer, so a press anywhere on it moves the handle there.
    local hit = obj:AddComponent(IMAGE)
    hit.Color = ui.rgba(0, 0, 0, 0)
    local track = ui.image(obj, "track", h / 2, (h - 8) / 2, w - h, 8, nil, ui.rgba(255, 255, 255, 50))
    local fill = ui.image(track, "fill", 0, 0, w - h, 8, nil, ui.rgba(255, 214, 120))
    local handle = ui.image(track, "handle", 0, 0, h, h, ui.panel(), ui.rgba(255, 255, 255))
    -- The slider anchors the fill from the track's start to the value and the handle at the value, both over
    -- the track's height: the fill takes exactly that, the handle stands out above and below it.
    fill.Node.SizeDelta = Vector2.New(0, 0)
    fill.Node.AnchoredPosition = Vector2.New(0, 0)
    handle.Node.Pivot = Vector2.New(0.5, 0.5)
    handle.Node.SizeDelta = Vector2.New(h, h - 8)
    handle.Node.AnchoredPosition = Vector2.New(0, 0)
    local slider = obj:AddComponent(SLIDER)
    slider.FillRect = fill.Node
    slider.HandleRect = handle.Node
    slider.TargetGraphic = handle:GetComponent(IMAGE)
    slider.MaxValue = 100
    slider.WholeNumbers = true
    slider:SetValueWithoutNotify(value)
    slider.OnValueChanged:AddListener(function(v) onChange(v) end)
    return obj
end

--- A slider's value; with a second argument, sets it without calling its onChange.
function ui.sliderValue(obj, value)
    local slider = obj:GetComponent(SLIDER)
    if value ~= nil then slider:SetValueWithoutNotify(value) end
    return slider.Value
end

--- Stretches an object over the whole of its parent (a dimmer over the whole window, whatever its shape).
function ui.cover(obj)
    local node = obj.Node
    node.AnchorMin = Vector2.New(0, 0)
    node.AnchorMax = Vector2.New(1, 1)
    node.SizeDelta = Vector2.New(0, 0)
    node.AnchoredPosition = Vector2.New(0, 0)
    return obj
end

--- A modal dialog over a screen: a dimmer over the whole window that takes every click (onOutside, when given,
--- runs on a click beside the card) and a card of w x h in the kit's panel, centred in the screen's room.
--- Returns the dimmer (destroy it to close the dialog) and the card to build on, named `name` and `cardName`.
function ui.dialog(screen, name, cardName, w, h, onOutside)
    local sw, sh = ui.size(screen)
    local dimmer = ui.cover(ui.button(screen, name, 0, 0, sw, sh, nil, ui.colors.dim, onOutside or function() end, nil, false))
    -- The card takes its clicks itself, so a click on it never counts as one beside it.
    local card = ui.button(dimmer, cardName, (sw - w) / 2, (sh - h) / 2, w, h, ui.panel(), ui.colors.surface, function() end, nil, false)
    return dimmer, card
end

--- Changes an object's size, keeping its top-left corner.
function ui.resize(obj, w, h) obj.Node.SizeDelta = Vector2.New(w, h) end

function ui.setText(obj, text) obj:GetComponent(TEXT).Content = text end
function ui.setSprite(obj, sprite) obj:GetComponent(IMAGE).Sprite = sprite end
--- Tints an image (nil: no tint).
function ui.setColor(obj, color) obj:GetComponent(IMAGE).Color = color or WHITE end
function ui.show(obj, visible) obj:SetActive(visible) end
--- Puts an object's top-left corner at (x, y) from its parent's, whatever its pivot (motion centres some).
function ui.move(obj, x, y) anchorAt(obj, x, y) end
function ui.destroy(obj) Engine.EngineObject.Destroy(obj) end

--- Press feedback for a button: part (the object itself by default) shrinks a little while the pointer
--- holds it and comes back on release or when the pointer leaves. Held for 0.6 s it calls onLongPress.
--- Returns a function that tells, once, whether the press that just ended was a long one (skip the click then).
function ui.pressFeedback(obj, part, onLongPress)
    local node = (part or obj).Node
    local hub = obj:GetComponent(PointerEventListener) or obj:AddComponent(PointerEventListener)
    local held, long = nil, false
    local function release()
        ui.cancel(held)
        held = nil
        node.LocalScale = Engine.Vector3.New(1, 1, 1)
    end
    hub.onDown = function()
        long = false
        node.LocalScale = Engine.Vector3.New(0.93, 0.93, 1)
        ui.cancel(held)
        held = ui.after(0.6, function()
            held = nil
            long = true
            if onLongPress then onLongPress() end
        end)
    end
    hub.onUp = release
    hub.onExit = release
    return function()
        local was = long
        long = false
        return was
    end
end

--- A decoration that spins about its vertical axis (a coin, a star).
function ui.spinner(parent, name, x, y, size, sprite)
    local obj = ui.image(parent, name, x, y, size, size, sprite)
    -- Spun about its centre.
    obj.Node.Pivot = Vector2.New(0.5, 0.5)
    ui.move(obj, x, y)
    obj:AddComponent(type_of("Rotate"))
    return obj
end

local toast
--- A short note over everything near the window's bottom edge; after some seconds (default 2.5) it fades out
--- and goes. A new note replaces the one still showing. (The desktop device layer's notes look the same.)
function ui.toast(text, seconds)
    if toast and not Engine.EngineObject.IsNullOrDestroyed(toast) then ui.destroy(toast) end
    local root = ui.screen("toast", "fill")
    local w, h = ui.size(root)
    local panel = ui.image(root, "panel", (w - 560) / 2, h - 150, 560, 64, ui.panel(), ui.colors.note)
    ui.label(panel, "text", 16, 0, 528, 64, text, 22, ui.rgba(255, 255, 255), "center")
    root:GetComponent(CANVAS).SortingOrder = 100
    seconds = seconds or 2.5
    ui.after(seconds, function()
        if not Engine.EngineObject.IsNullOrDestroyed(panel) then ui.motion.fadeOut(panel, 0.35) end
    end)
    -- Gone even when the fade's timer is cancelled (a reloaded hall cancels every timer of the old one).
    root:AddComponent(type_of("DelayDestroy")).Delay = seconds + 0.35
    toast = root
    return root
end

--- A QR code of text as an image (256 x 256 pixels drawn at size x size).
function ui.qrCode(parent, name, x, y, size, text)
    return ui.image(parent, name, x, y, size, size, CreateQRCode.createQRCode(text))
end

local waveEnds
--- Ripples the whole screen for some seconds: a win, a level up. game picks the in-game preset.
function ui.wave(seconds, game)
    local cam = uiCamera()
    local wave = cam.SceneObject:GetComponent(FS_ScreenWave) or cam.SceneObject:AddComponent(FS_ScreenWave)
    -- Enabling sets the preset; the amplitude is then raised so that the ripple reads on a desktop screen.
    wave.Enabled = false
    wave.IsGameEffect = game and true or false
    wave.Enabled = true
    wave._Amplitude = wave._Amplitude * 3
    ui.cancel(waveEnds)
    waveEnds = ui.after(seconds or 1.5, function()
        if not Engine.EngineObject.IsNullOrDestroyed(wave) then wave.Enabled = false end
    end)
end

local pending = setmetatable({}, { __mode = "k" })   -- the timers not yet run, for ui.cancelAll

--- Runs fn once after some seconds of game time; returns a handle for ui.cancel.
function ui.after(seconds, fn)
    local handle = { live = true }
    pending[handle] = true
    coroutine.start(function()
        coroutine.wait(seconds)
        pending[handle] = nil
        if handle.live then handle.live = false; fn() end
    end)
    return handle
end

function ui.cancel(handle) if handle then handle.live = false end end

--- Cancels every timer this kit has not run yet: how a reloaded hall stops what its old code had scheduled.
function ui.cancelAll()
    for handle in pairs(pending) do handle.live = false end
end

--- Stored preferences that survive a restart.
ui.prefs = {
    get = function(key) return LuaFramework.Util.GetFromPlayerPrefs(key) end,
    set = function(key, value) LuaFramework.Util.SaveToPlayerPrefs(key, value) end,
}

return ui
