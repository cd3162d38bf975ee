-- __TITLE__: the hall requires "__NAME__.game" after loading the module's bundles and calls Enter with the
-- context (root, ui, player, back); Leave runs when the player goes back to the hall.
local Game = {}

local ui, ctx
local taps, tapsLabel

local function refresh()
    ui.setText(tapsLabel, "Taps " .. taps)
end

local function tap()
    taps = taps + 1
    refresh()
end

function Game.Enter(context)
    ctx, ui = context, context.ui
    -- The frame every module starts from: a backdrop, the top bar with the way back, the title.
    local bar = ui.gameFrame(ctx, "__TITLE__", nil)
    tapsLabel = ui.label(bar, "taps", 820, 0, 380, 90, "", 30, ui.rgba(255, 214, 120), "right")
    ui.label(ctx.root, "hello", 0, 260, ui.WIDTH, 60, "Hello, " .. ctx.player .. "!", 40, ui.rgba(255, 255, 255), "center")
    ui.button(ctx.root, "tap", (ui.WIDTH - 260) / 2, 380, 260, 84, ui.panel(), ui.rgba(123, 91, 230), tap, "Tap")
    taps = 0
    refresh()
end

function Game.Leave()
end

return Game
