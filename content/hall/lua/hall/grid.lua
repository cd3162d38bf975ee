-- The lobby's grid: where each module's tile goes for any number of modules. The largest tile look that
-- shows every module at once wins; past that the smallest look fills rows that scroll. Pure layout, no
-- engine calls, so it can be checked for any count.
local Grid = {}

--- The tile looks, largest first: tile size, icon size and text sizes, in reference pixels.
Grid.LOOKS = {
    { w = 280, h = 330, icon = 190, title = 30, blurb = 18 },
    { w = 212, h = 236, icon = 120, title = 24, blurb = 15 },
}
Grid.GAP = 24

local function fits(look, width, height)
    local columns = math.max(1, math.floor((width + Grid.GAP) / (look.w + Grid.GAP)))
    local rows = math.max(1, math.floor((height + Grid.GAP) / (look.h + Grid.GAP)))
    return columns, rows
end

--- Lays out count tiles in a view of width x height. Returns the look, a position { x, y } per tile (its
--- top-left corner from the content's top-left), the content's height (at least the view's) and the
--- height of one row with its gap (one wheel step).
function Grid.layout(count, width, height)
    local look, columns, rows
    for _, candidate in ipairs(Grid.LOOKS) do
        look = candidate
        columns, rows = fits(candidate, width, height)
        if columns * rows >= count then break end
    end
    local used = math.max(1, math.ceil(count / columns))
    local pitch = look.h + Grid.GAP
    local gridH = used * pitch - Grid.GAP
    local contentH = math.max(height, gridH)
    -- Rows that fit are centred in the view; rows that scroll start at its top.
    local top = gridH < height and math.floor((height - gridH) / 2) or 0
    local positions = {}
    for i = 1, count do
        local row = math.floor((i - 1) / columns)
        local inRow = math.min(columns, count - row * columns)
        local rowW = inRow * look.w + (inRow - 1) * Grid.GAP
        local column = (i - 1) % columns
        positions[i] = {
            x = math.floor((width - rowW) / 2) + column * (look.w + Grid.GAP),
            y = top + row * pitch,
        }
    end
    return look, positions, contentH, pitch
end

return Grid
