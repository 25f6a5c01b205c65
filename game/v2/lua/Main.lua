-- Entry point: the host runs this file, then calls the global Main.
local Version = require "Common/Version"

function Main()
    print("Main: game scripts started (updated), content " .. Version.content)
end
