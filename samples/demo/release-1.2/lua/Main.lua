-- The demo's main scripts start here once the content is up to date.
local Release = require("demo.Release")
local News = require("demo.News")

function Main()
  Release.Start({
    version = "1.2",
    background = Engine.Color.New(0.06, 0.22, 0.26, 1),
    accent = Engine.Color.New(0.95, 0.6, 0.15, 1),
  }, News.Show)
end
