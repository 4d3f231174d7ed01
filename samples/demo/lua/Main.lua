-- The demo's main scripts start here once the content is up to date.
local Release = require("demo.Release")

function Main()
  Release.Start({
    version = "1.1",
    background = Engine.Color.New(0.12, 0.14, 0.22, 1),
    accent = Engine.Color.New(0.55, 0.35, 0.75, 1),
  })
end
