-- The invite panel: the hall's invite link as a QR code a friend's phone can scan, with the link beside it.
local ui = require("hall.ui")

local Share = {}

local panel

--- The link that invites a friend to this player's lobby on the server the hall is connected to.
function Share.Link(player)
    local server = require("hall.online").Server()
    local function escape(s) return (s:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", c:byte()) end)) end
    return "https://pelmora.example/invite?server=" .. escape(server) .. "&from=" .. escape(player)
end

function Share.Close()
    if panel then ui.destroy(panel) end
    panel = nil
end

--- Opens the panel over the hall screen; a click anywhere outside the card closes it.
function Share.Open(screen, player)
    Share.Close()
    local link = Share.Link(player)
    local card
    panel, card = ui.dialog(screen, "invite_panel", "card", 640, 400, Share.Close)
    ui.label(card, "title", 32, 22, 400, 48, ui.text("share.title"), 32, ui.colors.heading, "left")
    ui.spinner(card, "star", 560, 24, 44, ui.emojiSprite("[star]"))
    ui.image(card, "qr_frame", 28, 84, 288, 288, ui.panel(), ui.rgba(255, 255, 255))
    ui.qrCode(card, "qr", 44, 100, 256, link)
    ui.label(card, "scan", 340, 96, 280, 120, ui.text("share.scan", { player = player }), 22,
        ui.rgba(230, 230, 255), "left")
    local shown = #link > 46 and (link:sub(1, 44) .. "...") or link
    ui.label(card, "link", 340, 220, 280, 60, shown, 13, ui.rgba(180, 190, 230), "left")
    ui.button(card, "close", 340, 300, 160, 56, ui.panel(), ui.colors.accent, Share.Close, ui.text("share.close"))
    LuaFramework.Util.Log("Hall: invite panel for " .. link)
    return panel
end

return Share
