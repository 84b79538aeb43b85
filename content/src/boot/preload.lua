-- Preload: the host runs this chunk as "@boot/preload.lua" once the patcher is done and calls main(nil).
function main(arg)
    print("preload main")
    local game = require("game.main")
    game.start()
end
