-- The game starts here once its content is up to date.
local FirstScreen = require("game.FirstScreen")

function Main()
  FirstScreen.Show()
end
