-- The dice game as busted specs, played on the booted hall: ./pelmora lua --busted content/games/dice/tests/spec
-- (./pelmora test runs it too). Each "it" plays on from where the one before left the game.
describe("the dice game", function()
    it("opens from the lobby, waiting for a roll", function()
        UiTest.click("tile_dice")
        UiTest.waitFor("dice/roll")
        assert.are.equal("Roll the die!", UiTest.text("dice/result"))
    end)

    it("shows the number it rolled and counts the roll", function()
        UiTest.click("dice/roll")
        local result = UiTest.text("dice/result")
        local number = tonumber(result:match("^You rolled (%d)$")) or (result == "A six!" and 6)
        assert.is_truthy(number, "no number after a roll: " .. result)
        assert.is_true(number >= 1 and number <= 6)
        assert.matches("/ 1$", UiTest.text("dice/bar/sixes"))
    end)

    it("goes back to the hall", function()
        UiTest.click("dice/bar/back")
        UiTest.waitFor("tile_dice")
        assert.is_nil(UiTest.find("dice/roll"))
    end)
end)
