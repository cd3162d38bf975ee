-- Dice: one button rolls the die; the face and the number show what came up, the bar counts the sixes.
local Game = {}

local DIE = 240

local ui, ctx
local face, result, sixesLabel
local rolls, sixes, last

local function refresh()
    ui.setText(sixesLabel, "Sixes " .. sixes .. " / " .. rolls)
end

local function roll()
    last = math.random(1, 6)
    rolls = rolls + 1
    ui.play("roll")
    if last == 6 then
        sixes = sixes + 1
        ui.play("six")
    end
    ui.setSprite(face, ui.sprite("dice_ui", "face_" .. last))
    ui.setText(result, last == 6 and "A six!" or ("You rolled " .. last))
    refresh()
end

function Game.Enter(context)
    ctx, ui = context, context.ui
    local root = ctx.root
    local bar = ui.gameFrame(ctx, "Dice", { top = ui.rgba(31, 90, 58), bottom = ui.rgba(18, 56, 36) })
    sixesLabel = ui.label(bar, "sixes", 820, 0, 380, 90, "", 30, ui.rgba(255, 214, 120), "right")

    -- No number shows before the first roll: the die waits face down.
    face = ui.image(root, "face", (ui.WIDTH - DIE) / 2, 170, DIE, DIE, ui.sprite("dice_ui", "face_blank"))
    result = ui.label(root, "result", 0, 430, ui.WIDTH, 60, "Roll the die!", 40, ui.rgba(255, 255, 255), "center")
    ui.button(root, "roll", (ui.WIDTH - 260) / 2, 520, 260, 84, ui.panel(), ui.rgba(47, 158, 106), roll, "Roll", false)

    rolls, sixes, last = 0, 0, nil
    refresh()
end

-- For scripted checks: the state a player sees.
function Game.State() return { rolls = rolls, sixes = sixes, last = last } end

return Game
