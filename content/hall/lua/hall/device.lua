-- The hall's use of the device: the player's avatar (picked from the album, kept in the user folder), sharing
-- an invitation, rating the game, an analytics event per game entered, the session time, the quit question
-- of the back key, and what the hall does when the application is paused and resumed.
local ui = require("hall.ui")
local Share = require("hall.share")

local Device = {}

local Util = LuaFramework.Util
local AVATAR_PREF = "hall.avatar"      -- file name of the avatar inside Util.userPath
local AUDIO = reflection.findtype("Engine.Audio.AudioSource")

local view = {}
local sessionStart = Util.GetTimeStamp(true)
local savedTimeScale
local pausedMusic

-- A short note for the player, gone by itself after a few seconds.
local function note(text)
    ui.toast(text)
end

-- A call into the device that never breaks the hall: where the device cannot do it (no native layer),
-- the player gets a note and the log the reason.
local function device(method, ...)
    local sdk = AndroidSDKManager.Instance
    local ok, err = pcall(function(...) return sdk[method](sdk, ...) end, ...)
    if not ok then
        Util.LogWarning("Hall: the device cannot " .. method .. ": " .. tostring(err))
        note(ui.text("device.unavailable"))
    end
    return ok
end

-- Loads an image file into a sprite; nil (and a log line) when it is not an image.
local function spriteFromFile(path)
    local bytes = Util.ReadBytes(path)
    if not bytes then return nil end
    local texture = Engine.Texture.New(2, 2)
    if not texture:LoadImage(bytes) then
        Util.LogWarning("Hall: the avatar " .. path .. " is not an image")
        return nil
    end
    return Engine.Sprite.Whole(texture)
end

local function showAvatar(path)
    local sprite = spriteFromFile(path)
    if not sprite then return false end
    -- Away from the lobby (in a game) the picture is only kept; the lobby shows it when it is back.
    if not view.avatarImage then return true end
    ui.setSprite(view.avatarImage, sprite)
    ui.show(view.avatarImage, true)
    ui.show(view.avatarHint, false)
    return true
end

-- The album's answer: the picture is copied into the user folder, so it stays when the original moves.
local function onPicked(path)
    local ext = (path:match("%.[%w]+$") or ".png"):lower()
    local name = "avatar" .. ext
    local ok, err = pcall(function() Util.WriteBytes(Util.userPath .. name, Util.ReadBytes(path)) end)
    if not ok then
        Util.LogError("Hall: the avatar could not be copied: " .. tostring(err))
        note(ui.text("avatar.unusable"))
        return
    end
    if showAvatar(Util.userPath .. name) then
        Util.SaveToPlayerPrefs(AVATAR_PREF, name)
        note(ui.text("avatar.nice"))
    else
        note(ui.text("avatar.unusable"))
    end
end

local function share()
    device("ShareText", ui.text("share.message", { link = Share.Link(ui.prefs.get("player.name")) }), ui.text("brand"))
end

local function rate()
    device("GoogleScore", function(rated)
        note(ui.text(rated and "rate.thanks" or "rate.later"))
    end)
end

--- The session label for a session of `seconds`: whole minutes below an hour ("Session 12 min"), then hours
--- and two-digit minutes ("Session 1 h 05 min").
function Device.SessionText(seconds)
    local minutes = math.floor(math.max(0, seconds) / 60)
    if minutes < 60 then return ui.text("session.minutes", { minutes = minutes }) end
    return ui.text("session.hours", { hours = math.floor(minutes / 60), minutes = string.format("%02d", minutes % 60) })
end

local ticking                    -- the session clock's next refresh, while the lobby shows it

-- The label changes once a minute: it is refreshed just after each minute of the session is complete.
local function tick()
    local seconds = Util.GetTimeStamp(true) - sessionStart
    ui.setText(view.session, Device.SessionText(seconds))
    ticking = ui.after(60 - seconds % 60 + 0.1, tick)
end

-- Paused (window in the background or minimised): game time stops, so the hall's timers wait, and the
-- music holds its place; resumed: both go on where they were.
local function onPause()
    if savedTimeScale then return end
    savedTimeScale = Engine.EngineTime.TimeScale
    Engine.EngineTime.TimeScale = 0
    local music = Engine.SceneObject.Find("Main/musicAudio")
    local source = music and music:GetComponent(AUDIO)
    if source and source.IsPlaying then
        source:Pause()
        pausedMusic = source
    end
end

local function onResume()
    if not savedTimeScale then return end
    Engine.EngineTime.TimeScale = savedTimeScale
    savedTimeScale = nil
    if pausedMusic then pausedMusic:UnPause() end
    pausedMusic = nil
end

--- Adds the avatar, share and rate buttons to the title bar and the session time and notes to the lobby.
function Device.Attach(screen, bar)
    local avatar = ui.button(bar, "avatar", bar.Node.SizeDelta.x - 88, 12, 72, 72, ui.panel(), ui.rgba(255, 255, 255, 60), function()
        device("OpenPhotoAlbum")
    end)
    view.avatarImage = ui.image(avatar, "picture", 4, 4, 64, 64, nil, ui.rgba(255, 255, 255))
    -- Until the player picks a picture, the button says what it is for.
    view.avatarHint = ui.image(avatar, "hint", 0, 0, 72, 72, nil, ui.rgba(0, 0, 0, 0))
    ui.label(view.avatarHint, "plus", 0, 4, 72, 40, "+", 36, ui.rgba(255, 255, 255, 220), "center")
    ui.label(view.avatarHint, "caption", 0, 42, 72, 24, ui.text("avatar.hint"), 16, ui.rgba(255, 255, 255, 200), "center")
    ui.show(view.avatarImage, false)
    -- Share and Rate look as the title bar's Sound button does.
    ui.button(bar, "share", 246, 18, 110, 60, ui.panel(), ui.rgba(90, 110, 230), share, ui.text("share.button"))
    ui.button(bar, "rate", 366, 18, 110, 60, ui.panel(), ui.rgba(230, 160, 60), rate, ui.text("rate.button"))
    view.session = ui.label(screen, "session", 24, 132, 300, 44, "", 18, ui.rgba(200, 200, 230, 170), "left")

    local stored = Util.GetFromPlayerPrefs(AVATAR_PREF)
    if stored ~= "" and Util.HasFile(Util.userPath .. stored) then showAvatar(Util.userPath .. stored) end
    NotificationToLua.OnPickPhotoBack = onPicked
    NotificationToLua.OnPause = onPause
    NotificationToLua.OnResume = onResume
    ui.cancel(ticking)
    tick()
end

--- Forgets the lobby's objects, which go with the hall's scene (the session clock stops until the next Attach).
function Device.Detach()
    ui.cancel(ticking)
    ticking = nil
    view = {}
end

--- Posts the analytics event of a game being entered.
function Device.GameEntered(name)
    device("PostAfEvent", name, "game", "enter_game", "module", name)
end

--- Asks whether to quit; a second back key or "Stay" closes the question.
function Device.AskQuit(screen)
    if view.quit then
        ui.destroy(view.quit)
        view.quit = nil
        return
    end
    local dimmer, panel = ui.dialog(screen, "quit", "panel", 440, 200)
    ui.label(panel, "question", 0, 24, 440, 60, ui.text("quit.question"), 32, ui.colors.heading, "center")
    ui.button(panel, "stay", 40, 120, 160, 52, ui.panel(), ui.colors.accent, function() Device.AskQuit(screen) end, ui.text("quit.stay"))
    ui.button(panel, "leave", 240, 120, 160, 52, ui.panel(), ui.rgba(200, 80, 80), function() Engine.Application.Quit() end, ui.text("quit.quit"))
    view.quit = dimmer
end

--- For scripted checks: whether the quit question is open, whether the hall is paused and holds its music.
function Device.State()
    return { asking = view.quit ~= nil, paused = savedTimeScale ~= nil, musicHeld = pausedMusic ~= nil }
end

return Device
