-- Pictures of the dice game as a player sees it, in the real window:
--   ./pelmora run --script content/games/dice/tests/screens.lua
-- saves screens/dice-start.png and screens/dice-rolled.png in the folder it is called from (./pelmora test runs
-- it too, and keeps them under .pelmora/content-tests/).
UiTest.click("tile_dice")
UiTest.waitFor("dice/roll")
UiTest.seconds(0.5)
UiTest.screenshot("screens/dice-start.png")
UiTest.click("dice/roll")
UiTest.seconds(1)
print("dice screens: " .. UiTest.screenshot("screens/dice-rolled.png"))
UiTest.click("dice/bar/back")
UiTest.waitFor("tile_dice")
os.exit(0)
