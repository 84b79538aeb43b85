-- The built-in patcher. The host runs it as "inner_qelpatcher", calls Init(true) and, when this script is
-- chosen, Start(). When the patch work is done it hands over to the host, which starts boot/preload.lua.
local QelPatcher = {
    QelPatcherVersion = 1,
}

function QelPatcher.Init(isInner)
    return true
end

function QelPatcher.Start()
    OvikGameMain.GetInstance():OnQelPatcherStartFinished()
end

return QelPatcher
