-- The board on screen: seven columns of six holes, the discs in them and a button per column. It shows a
-- room's state as the server sends it; a disc it has not shown yet drops into place, the others appear at once.
local Board = {}
Board.__index = Board

local COLS, ROWS, CELL = 7, 6, 64
Board.W, Board.H = COLS * CELL, ROWS * CELL

local Vector3 = Engine.Vector3

--- A board at (x, y) of parent; onColumn(c) is called with the column (0-6) a player presses.
function Board.new(ui, parent, x, y, onColumn)
    local self = setmetatable({ ui = ui, shown = {} }, Board)
    self.root = ui.image(parent, "board", x, y, Board.W, Board.H, nil, ui.rgba(0, 0, 0, 0))
    -- The discs lie under the frame, which has a hole per cell.
    self.discs = ui.image(self.root, "discs", 0, 0, Board.W, Board.H, ui.panel(), ui.rgba(8, 12, 30, 200))
    ui.image(self.root, "frame", 0, 0, Board.W, Board.H, ui.sprite("four_ui", "board"))
    self.columns = {}
    for c = 0, COLS - 1 do
        local column = ui.button(self.root, "column" .. (c + 1), c * CELL, 0, CELL, Board.H, nil, ui.rgba(255, 255, 255, 0), function() onColumn(c) end, nil, false)
        self.columns[c + 1] = column
    end
    return self
end

local function key(c, r) return c .. ":" .. r end

-- Where a disc's top-left corner lies: row 0 is the bottom one.
local function cellAt(c, r) return c * CELL, (ROWS - 1 - r) * CELL end

--- Shows the columns of a room's state (arrays of seats, bottom first; Lua arrays from 1). The disc of `last`
--- drops in when `animate`; discs no longer in the state (a new game) go.
function Board:show(columns, last, animate)
    local ui = self.ui
    local wanted = {}
    for c = 0, COLS - 1 do
        for r, seat in ipairs(columns[c + 1] or {}) do wanted[key(c, r - 1)] = seat end
    end
    for k, disc in pairs(self.shown) do
        if wanted[k] ~= disc.seat then ui.destroy(disc.obj); self.shown[k] = nil end
    end
    for k, seat in pairs(wanted) do
        if not self.shown[k] then
            local c, r = k:match("^(%d+):(%d+)$")
            c, r = tonumber(c), tonumber(r)
            local x, y = cellAt(c, r)
            local obj = ui.image(self.discs, "disc_" .. c .. "_" .. r, x, y, CELL, CELL, ui.sprite("four_ui", "disc_" .. seat))
            self.shown[k] = { obj = obj, seat = seat }
            if animate and last and last.column == c and last.row == r then self:drop(obj, r) end
        end
    end
end

-- A disc falls from above the board to its hole, bouncing a little as it lands.
function Board:drop(obj, row)
    local node = obj.Node
    local fall = (ROWS - row) * CELL + 24
    local at = node.AnchoredPosition
    node.AnchoredPosition = Engine.Vector2.New(at.x, at.y + fall)
    DoTween.LocalMoveBy(node, Vector3.New(0, -fall, 0), 0.25 + 0.05 * (ROWS - row)):Ease(Tweening.Ease.OutBounce)
    self.ui.play("disc")
end

--- Marks the winning line (cells {c, r} from 0), or nothing.
function Board:mark(line)
    for _, cell in ipairs(line or {}) do
        local disc = self.shown[key(cell[1], cell[2])]
        if disc then self.ui.motion.pulse(disc.obj) end
    end
end

--- Whether a press on the columns does anything (the player's turn).
function Board:enable(on)
    for _, column in ipairs(self.columns) do
        column:GetComponent(reflection.findtype("Engine.UI.Button")).Interactable = on
    end
end

return Board
