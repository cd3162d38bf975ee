-- The hall's sound: the music that loops from the start through every game, and the two volumes (music and
-- effects) the player sets in the settings panel, kept in the stored preferences as whole percents.
local ui = require("hall.ui")

local Sound = {
    MUSIC = "music",               -- the looping track of the "sound" bundle
    MUSIC_PREF = "sound.music",
    EFFECTS_PREF = "sound.effects",
    DEFAULT_MUSIC = 70,
    DEFAULT_EFFECTS = 100,
}

local SoundManager = LuaFramework.SoundManager

-- A stored percent, or the default when none is stored (or what is stored is not a number).
local function stored(key, default)
    local value = tonumber(ui.prefs.get(key))
    if not value then return default end
    return math.max(0, math.min(100, math.floor(value + 0.5)))
end

--- The music volume in percent.
function Sound.Music() return stored(Sound.MUSIC_PREF, Sound.DEFAULT_MUSIC) end

--- The effect volume in percent.
function Sound.Effects() return stored(Sound.EFFECTS_PREF, Sound.DEFAULT_EFFECTS) end

--- Sets and keeps the music volume (0 to 100); the music follows at once.
function Sound.SetMusic(percent)
    ui.prefs.set(Sound.MUSIC_PREF, tostring(percent))
    SoundManager.SetBackMusicVolume(percent / 100)
end

--- Sets and keeps the effect volume (0 to 100).
function Sound.SetEffects(percent)
    ui.prefs.set(Sound.EFFECTS_PREF, tostring(percent))
    SoundManager.SetSoundVolume(percent / 100)
end

--- Applies the stored volumes and starts the music; called once, when the hall starts.
function Sound.Start()
    SoundManager.SetBackMusicVolume(Sound.Music() / 100)
    SoundManager.SetSoundVolume(Sound.Effects() / 100)
    SoundManager.PlayBacksound(Sound.MUSIC, true)
end

return Sound
