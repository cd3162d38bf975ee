-- UiTest: a script plays a user at the hall, headless (./pelmora lua) or in the window (./pelmora run --script).
-- Every action waits until its input has been played to the host, frame by frame, as a player's would; a failed
-- action (no such object, covered by another, off the screen) is an error at the script's line. The script runs as a coroutine, so waits read
-- as plain calls.
local driver = UiTestDriver
local UiTest = {}

local function settle()
    repeat coroutine.step(1) until driver.Idle()
    coroutine.step(1)
end

local function fail(message) error("UiTest." .. message, 4) end

-- What was just built is laid out when its frame is presented: actions that aim at an object wait for that.
local function aim(action, name, ...)
    coroutine.step(1)
    local ok, err = pcall(action, ...)
    if not ok then fail(name .. ": " .. tostring(err)) end
    settle()
end

--- Clicks the centre of the active object named path ("roll", "bar/back", "dice/bar/back").
---@param path string
function UiTest.click(path) aim(driver.Click, "click", path) end

--- Types text into whatever has the keyboard focus.
---@param text string
function UiTest.type(text) driver.Type(text) settle() end

--- Presses and releases a key by name ("Escape", "Return", "Space").
---@param name string
function UiTest.key(name) aim(driver.Key, "key", name) end

--- Turns the wheel over an object; positive steps move towards what lies below.
---@param path string
---@param steps? number
function UiTest.wheel(path, steps) aim(driver.Wheel, "wheel", path, steps or 1) end

--- Waits frames (1 by default).
---@param n? integer
function UiTest.frames(n) coroutine.step(n or 1) end
--- Waits seconds of game time.
---@param s number
function UiTest.seconds(s) coroutine.wait(s) end

--- The active object at path, or nil.
---@param path string
---@return Engine.SceneObject?
function UiTest.find(path) return driver.Find(path) end

--- The text an object's Text component shows (nil without one); an error when there is no such object.
---@param path string
---@return string?
function UiTest.text(path)
    local ok, value = pcall(driver.Text, path)
    if not ok then error("UiTest.text: " .. tostring(value), 2) end
    return value
end

--- Waits until what holds: a path that names an active object, or a function that returns a true value (that
--- value is returned). Fails after seconds (10 by default) of game time.
---@param what string|fun(): any
---@param seconds? number
---@return any
function UiTest.waitFor(what, seconds)
    local check = type(what) == "function" and what or function() return driver.Find(what) end
    local deadline = Engine.EngineTime.UnscaledTime + (seconds or 10)
    while true do
        local value = check()
        if value then return value end
        if Engine.EngineTime.UnscaledTime > deadline then
            error(("UiTest.waitFor: %s did not happen within %g s"):format(type(what) == "string" and ('"' .. what .. '"') or "the condition", seconds or 10), 2)
        end
        coroutine.step(1)
    end
end

--- The script errors reported since the last call, as a list of texts. The script has seen them: they no
--- longer fail the run (an error the script did not look at does).
---@return string[]
function UiTest.errors()
    local list = {}
    driver.TakeErrors():ForEach(function(text) list[#list + 1] = text end)
    return list
end

--- Saves the frame as it is drawn to a PNG file at path (relative to the folder the run started in) and waits
--- until it is written; returns the file's full path. It needs the window: ./pelmora run --script FILE.
---@param path string
---@return string
function UiTest.screenshot(path)
    local ok, full = pcall(driver.Screenshot, path)
    if not ok then error("UiTest.screenshot: " .. tostring(full), 2) end
    -- The frame is saved as it is presented, at the end of this frame (or of the next, for a call made between
    -- frames); a few frames later it is on disk or it failed.
    for _ = 1, 5 do
        coroutine.step(1)
        if driver.Saved(full) then return full end
    end
    error("UiTest.screenshot: the frame could not be saved to " .. full .. " (see the host log)", 2)
end

-- os.exit ends the run at the end of this frame with its code (true or none is 0, false is 1); the calling
-- coroutine never goes on.
os.exit = function(code)
    driver.Exit(code == nil and 0 or code == true and 0 or code == false and 1 or tonumber(code) or 1)
    if coroutine.running() then pcall(coroutine.yield) end
end

return UiTest
