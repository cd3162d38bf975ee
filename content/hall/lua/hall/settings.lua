-- The settings panel: the music and effect volumes as two sliders, opened from the title bar's Sound button.
-- Every change is heard at once (the music follows, the effects slider clicks at its new volume) and kept
-- in the stored preferences, so the next start plays at the same volumes.
local ui = require("hall.ui")
local Sound = require("hall.sound")

local Settings = {}

local BOX_W, BOX_H = 560, 330
local PREVIEW_EVERY = 0.12       -- seconds between two preview clicks while the effects slider moves

local overlay                    -- the open panel, or nil
local lastPreview = -1

local function preview()
    local now = Engine.EngineTime.UnscaledTime
    if now - lastPreview < PREVIEW_EVERY then return end
    lastPreview = now
    ui.play("click")
end

-- One volume: its name, the slider and the percent it is at.
local function row(box, name, y, caption, value, onChange)
    ui.label(box, name .. "_caption", 36, y, 130, 48, caption, 26, ui.rgba(255, 255, 255), "left")
    local percent = ui.label(box, name .. "_percent", 444, y, 80, 48, ui.text("settings.percent", { value = value }), 24, ui.rgba(220, 220, 245), "right")
    ui.slider(box, name, 160, y + 8, 280, 32, value, function(v)
        ui.setText(percent, ui.text("settings.percent", { value = math.floor(v) }))
        onChange(math.floor(v))
    end)
end

--- Opens the panel over the screen; the lobby behind it takes no clicks until it is closed.
function Settings.Open(screen)
    if overlay and not Engine.EngineObject.IsNullOrDestroyed(overlay) then return end
    local box
    overlay, box = ui.dialog(screen, "settings", "box", BOX_W, BOX_H)
    ui.label(box, "title", 36, 20, BOX_W - 72, 50, ui.text("settings.title"), 34, ui.colors.heading, "left")
    row(box, "music", 96, ui.text("settings.music"), Sound.Music(), Sound.SetMusic)
    row(box, "effects", 166, ui.text("settings.effects"), Sound.Effects(), function(v)
        Sound.SetEffects(v)
        preview()
    end)
    ui.button(box, "done", (BOX_W - 200) / 2, 248, 200, 60, ui.panel(), ui.colors.accent, Settings.Close, ui.text("settings.done"))
    ui.motion.slideIn(box, 40)
end

--- Closes the panel, if it is open: it fades out (taking no more clicks) and goes.
function Settings.Close()
    local closing = overlay
    overlay = nil
    if not closing or Engine.EngineObject.IsNullOrDestroyed(closing) then return end
    ui.motion.fadeOut(closing, 0.2, function() ui.destroy(closing) end)
end

--- True while the panel is open.
function Settings.IsOpen() return overlay ~= nil and not Engine.EngineObject.IsNullOrDestroyed(overlay) end

--- The title bar's button that opens the panel over screen.
function Settings.Attach(screen, bar, x, y)
    ui.button(bar, "settings", x, y, 130, 60, ui.panel(), ui.rgba(255, 255, 255, 50), function() Settings.Open(screen) end, ui.text("settings.open"))
end

return Settings
