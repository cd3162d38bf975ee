-- Target Tapper: a 30-second round; hit the target before it hops away, golden stars are worth three.
local Game = {}

local ROUND = 30
local FIELD_X, FIELD_Y, FIELD_W, FIELD_H = 40, 130, 1200, 560
local TARGET = 120

local ui, ctx
local field, target, bonus, scoreLabel, timeLabel, bestLabel, banner, playButton
local score, timeLeft, running, hopDelay, charged, bonusBody
-- The round's clock, the target's next hop and the star's disappearance run independently.
local clockTimer, hopTimer, bonusTimer

local function stopTimers()
    ui.cancel(clockTimer)
    ui.cancel(hopTimer)
    ui.cancel(bonusTimer)
    clockTimer, hopTimer, bonusTimer = nil, nil, nil
end

local function best()
    return tonumber(ui.prefs.get("tapper.best")) or 0
end

local function refresh()
    ui.setText(scoreLabel, "Score " .. score)
    ui.setText(timeLabel, string.format("%d s", math.max(0, math.ceil(timeLeft))))
    ui.setText(bestLabel, "Best " .. best())
end

local function randomSpot(size)
    return math.random(0, FIELD_W - size), math.random(0, FIELD_H - size)
end

local hop

local function hopLater()
    ui.cancel(hopTimer)
    hopTimer = ui.after(hopDelay, function() if running then hop() end end)
end

hop = function()
    local x, y = randomSpot(TARGET)
    ui.move(target, x, y)
    ui.show(target, true)
    hopLater()
end

local function finish()
    running = false
    stopTimers()
    ui.show(target, false)
    ui.show(bonus, false)
    ui.play("over")
    local message = "Time! You scored " .. score
    if score > best() then
        ui.prefs.set("tapper.best", tostring(score))
        message = message .. " - a new best!"
        ui.wave(1.5, true)
    end
    refresh()
    ui.setText(banner, message)
    ui.show(banner, true)
    ui.show(playButton, true)
end

local function tick()
    if not running then return end
    timeLeft = timeLeft - 1
    refresh()
    if timeLeft <= 0 then finish() return end
    if timeLeft <= 5 then ui.play("tick") end
    -- The targets get quicker as the round goes on.
    hopDelay = math.max(0.55, hopDelay - 0.02)
    if math.random() < 0.18 then
        local x, y = randomSpot(90)
        ui.move(bonus, x, y)
        ui.show(bonus, true)
        -- The star drifts; flying through the target it charges it (see chargeTarget).
        bonusBody.Velocity = Engine.Vector2.New(math.random(-150, 150), math.random(-100, 100)) * field.Node.LossyScale.x
        ui.cancel(bonusTimer)
        bonusTimer = ui.after(1.2, function() ui.show(bonus, false) end)
    end
    clockTimer = ui.after(1, tick)
end

local function start()
    stopTimers()
    score, timeLeft, running, hopDelay, charged = 0, ROUND, true, 1.1, false
    ui.setColor(target, nil)
    ui.show(banner, false)
    ui.show(playButton, false)
    refresh()
    hop()
    clockTimer = ui.after(1, tick)
end

local function hitTarget()
    if not running then return end
    ui.play("hit")
    score = score + (charged and 2 or 1)
    charged = false
    ui.setColor(target, nil)
    refresh()
    hop()
end

-- Contacts of the physics step: the drifting star is a body, the target a 2D trigger; when the star passes
-- through the target, the target's next hit is worth two.
local function chargeTarget(me, it)
    if not running or charged then return end
    charged = true
    ui.setColor(target, ui.rgba(255, 220, 90))
    ui.play("star", 0.5)
end

-- A 2D box over a UI object: sized in reference pixels, centred on the object (its pivot is the top-left corner).
local function boxOver(obj, size, trigger)
    local box = obj:AddComponent(Engine.BoxCollider2D)
    box.Size = Engine.Vector2.New(size, size)
    box.Offset = Engine.Vector2.New(size / 2, -size / 2)
    box.IsTrigger = trigger
    return box
end

local function hitBonus()
    if not running then return end
    ui.play("star")
    score = score + 3
    ui.show(bonus, false)
    refresh()
end

local function missed()
    if not running then return end
    ui.play("miss")
    ui.motion.shake(field, 10)
end

function Game.Enter(context)
    ctx, ui = context, context.ui
    local root = ctx.root
    local bar = ui.gameFrame(ctx, "Target Tapper", { top = ui.rgba(29, 77, 79), bottom = ui.rgba(18, 48, 58) })
    scoreLabel = ui.label(bar, "score", 620, 0, 200, 90, "", 30, ui.rgba(255, 214, 120), "center")
    timeLabel = ui.label(bar, "time", 820, 0, 150, 90, "", 30, ui.rgba(255, 255, 255), "center")
    bestLabel = ui.label(bar, "best", 970, 0, 230, 90, "", 26, ui.rgba(200, 230, 230), "right")

    -- A press on the field that finds no target under it is a miss.
    field = ui.button(root, "field", FIELD_X, FIELD_Y, FIELD_W, FIELD_H, nil, ui.rgba(0, 0, 0, 0), missed, nil, false)
    target = ui.button(field, "target", 0, 0, TARGET, TARGET, ui.sprite("tapper_ui", "target"), nil, hitTarget, nil, false)
    bonus = ui.button(field, "bonus", 0, 0, 90, 90, ui.sprite("tapper_ui", "bonus"), nil, hitBonus, nil, false)
    ui.show(target, false)
    ui.show(bonus, false)
    boxOver(target, TARGET, true)
    boxOver(bonus, 90, false)
    bonusBody = bonus:AddComponent(Engine.Rigidbody2D)
    CollisionTriggerUtility.Get(target.Node).onTriggerEnter2D = chargeTarget

    banner = ui.label(root, "banner", 0, 300, ui.WIDTH, 60, "Hit the targets! Gold stars are worth 3.", 34, ui.rgba(255, 255, 255), "center")
    playButton = ui.button(root, "play", (ui.WIDTH - 260) / 2, 400, 260, 80, ui.panel(),
        ui.rgba(230, 69, 90), start, "Play")

    score, timeLeft, running, hopDelay = 0, ROUND, false, 1.1
    refresh()
end

function Game.Leave()
    running = false
    stopTimers()
end

-- For scripted checks: the state a player sees.
function Game.State() return { score = score, timeLeft = timeLeft, running = running } end
Game.Start, Game.Hit, Game.Miss = start, hitTarget, missed

return Game
