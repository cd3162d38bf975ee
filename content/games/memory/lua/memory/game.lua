-- Memory Cards: sixteen cards face down; turn two at a time and find the eight pairs.
local Game = {}

local FACES = { "sun", "star", "heart", "leaf", "drop", "plus", "moon", "gem" }
local COLS, ROWS, CARD, GAP = 4, 4, 118, 18

local ui, ctx
local cards, open, moves, found, busy
local movesLabel, bestLabel, banner
local pending

local function best()
    return tonumber(ui.prefs.get("memory.best")) or 0
end

local function refresh()
    ui.setText(movesLabel, "Moves " .. moves)
    local b = best()
    ui.setText(bestLabel, b > 0 and ("Best " .. b) or "Best -")
end

-- Turns a card face up or down; it flips over (the face changes when it stands on its edge) unless `at once`.
local function showFace(card, up, atOnce)
    card.up = up
    local sprite = ui.sprite("memory_ui", up and ("face_" .. card.face) or "card_back")
    if atOnce then
        ui.motion.stop(card.image)
        card.image.Node.LocalScale = Engine.Vector3.New(1, 1, 1)
        ui.setSprite(card.image, sprite)
    else
        ui.motion.flip(card.image, function() ui.setSprite(card.image, sprite) end)
    end
end

local function shuffled()
    local deck = {}
    for _, face in ipairs(FACES) do deck[#deck + 1] = face; deck[#deck + 1] = face end
    for i = #deck, 2, -1 do
        local j = math.random(1, i)
        deck[i], deck[j] = deck[j], deck[i]
    end
    return deck
end

local function won()
    local message = "All pairs in " .. moves .. " moves!"
    if best() == 0 or moves < best() then
        ui.prefs.set("memory.best", tostring(moves))
        message = message .. " A new best."
    end
    refresh()
    ui.setText(banner, message)
end

local function turn(card)
    if busy or card.up or card.matched then return end
    showFace(card, true)
    ui.play("flip")
    open[#open + 1] = card
    if #open < 2 then return end
    moves = moves + 1
    local a, b = open[1], open[2]
    open = {}
    if a.face == b.face then
        a.matched, b.matched = true, true
        found = found + 1
        refresh()
        if found == #FACES then
            ui.play("win")
            ui.wave(1.5, true)
            won()
        else
            ui.play("match")
        end
        return
    end
    ui.play("mismatch")
    refresh()
    busy = true
    pending = ui.after(0.8, function()
        pending = nil
        showFace(a, false)
        showFace(b, false)
        busy = false
    end)
end

-- A card can be flicked as well as clicked: dragged, it tilts under the pointer, and let go it turns over
-- (a drag never counts as a click, so one gesture turns a card once).
local function takeDrags(card)
    local touch = TouchTriggerUtility.Get(card.image.Node)
    local node = card.image.Node
    touch.onDown = function() card.dragged = false end
    touch.onDrag = function()
        if card.up or card.matched or busy then return end
        card.dragged = true
        node.LocalEulerAngles = Engine.Vector3.New(0, 0, -6)
    end
    touch.onUp = function()
        node.LocalEulerAngles = Engine.Vector3.New(0, 0, 0)
        if card.dragged then
            card.dragged = false
            turn(card)
        end
    end
end

local function deal()
    if pending then ui.cancel(pending); pending = nil end
    local deck = shuffled()
    open, moves, found, busy = {}, 0, 0, false
    for i, card in ipairs(cards) do
        -- Cards still face up turn over; the others take their new face unseen.
        local wasUp = card.up
        card.face, card.matched = deck[i], false
        showFace(card, false, not wasUp)
    end
    ui.setText(banner, "Find the pairs")
    refresh()
end

function Game.Enter(context)
    ctx, ui = context, context.ui
    local root = ctx.root
    local bar = ui.gameFrame(ctx, "Memory Cards")
    movesLabel = ui.label(bar, "moves", 640, 0, 240, 90, "", 30, ui.rgba(255, 214, 120), "center")
    bestLabel = ui.label(bar, "best", 900, 0, 300, 90, "", 26, ui.rgba(210, 220, 255), "right")

    -- The board and the column beside it (the banner and the deal button) sit centred under the bar.
    local boardW, boardH = COLS * CARD + (COLS - 1) * GAP, ROWS * CARD + (ROWS - 1) * GAP
    local SIDE_GAP, SIDE_W, BAR_BOTTOM = 64, 400, 110
    local left = math.floor((ui.WIDTH - (boardW + SIDE_GAP + SIDE_W)) / 2)
    local top = BAR_BOTTOM + math.floor((ui.HEIGHT - BAR_BOTTOM - boardH) / 2)
    cards = {}
    for r = 0, ROWS - 1 do
        for c = 0, COLS - 1 do
            local card = {}
            card.image = ui.button(root, "card" .. (#cards + 1), left + c * (CARD + GAP), top + r * (CARD + GAP), CARD, CARD,
                ui.sprite("memory_ui", "card_back"), nil, function() turn(card) end, nil, false)
            takeDrags(card)
            cards[#cards + 1] = card
        end
    end

    local sideX = left + boardW + SIDE_GAP
    banner = ui.label(root, "banner", sideX, top + boardH / 2 - 140, SIDE_W, 120, "", 34, ui.rgba(255, 255, 255), "left")
    ui.button(root, "deal", sideX, top + boardH / 2 + 20, 260, 80, ui.panel(), ui.rgba(74, 90, 230), deal, "New game")
    deal()
end

function Game.Leave()
    if pending then ui.cancel(pending); pending = nil end
end

-- For scripted checks: the cards and counters a player sees.
function Game.State() return { cards = cards, moves = moves, found = found } end
Game.Turn = function(i) turn(cards[i]) end

return Game
