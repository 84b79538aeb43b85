-- The built-in patcher. The host runs it as "inner_qelpatcher", calls Init(true) and, when this script is
-- chosen, Start(). It brings the files of the patch server named by "PatchURL" in "/MetaCfg.ini" up to date
-- and then hands over to the host, which starts boot/preload.lua. Without a URL the game starts at once.
--
-- The server's "patchlist.txt" lists the patch: a line "qelpatchlist 1", then "path|md5|size" per file.
-- Each file goes to the same relative path in the persistent folder, where the game's reads and require look
-- (a newer patcher goes to "qelpatcher/current/src", where the host looks for one). The work runs a step
-- per frame from GUpdate:
--   check     the files already on disk are validated; bad ones are deleted and join the missing ones
--   download  the needed files are downloaded, partial files resumed
--   validate  the downloaded files are checked; a bad one is downloaded again, up to MAX_ROUNDS times
-- The download manager records every file whose digest matched, which is what lets the host run a
-- downloaded script. Last the patch file table is filled: checked files are read from the persistent
-- folder, failed ones only from the server (checked on arrival).
local QelPatcher = {
    QelPatcherVersion = 1,
}

local MANIFEST = "patchlist.txt"
local MANIFEST_HEADER = "qelpatchlist 1"
local PATCHER_FILE = "src/boot/qelpatcher.lua"
local PATCHER_SAVE = "qelpatcher/current/src/boot/qelpatcher.lua"
local TMP_DIR = "qelpatcher/downloading/"
local RECORD_FILE = "qelpatcher/modify_record.txt"
local MAX_ROUNDS = 3
local MAX_DOWNLOADS = 4
local MAX_DIGESTS = 2
local DEFAULT_STALL_SECONDS = 60

local mgr
local baseUrl
local files = {}
local byUrl = {}
local need = {}
local phase = "idle"
local round = 0
local stallSeconds = DEFAULT_STALL_SECONDS
local lastDone = -1
local lastMoveTime = 0
local lastMark = -1
local finished = false

local function log(text)
    print("[qelpatcher] " .. text)
end

local function warn(text)
    OvikUtil.LogWarning("[qelpatcher] " .. text)
end

local function printable(text)
    return (text:gsub("%c", "?"))
end

-- The client's own files in the persistent folder, which the patch folder shares: a patch never replaces them.
local RESERVED = { ["qelpatcher"] = true, ["log"] = true, ["MetaCfg.ini"] = true, ["bgdownloads.registry"] = true }

-- A manifest path may only name a file below the patch folder, and must fit a line of the record files.
local function isSafePath(path)
    if path == "" or path:sub(1, 1) == "/" or path:find("\\", 1, true) or path:find("|", 1, true) or path:find("%c") then
        return false
    end
    for segment in (path .. "/"):gmatch("([^/]*)/") do
        if segment == "" or segment == "." or segment == ".." then return false end
    end
    return not RESERVED[path:match("^[^/]*")]
end

local function urlOf(path)
    return baseUrl .. (path:gsub("[^%w%-%._~/]", function(c) return string.format("%%%02X", c:byte()) end))
end

local function savePathOf(path)
    if path == PATCHER_FILE then return OvikIO.PathRela2Full(PATCHER_SAVE) end
    return OvikIO.PathRela2Full(path)
end

-- The manifest's files, or nil and the reason. Lines that are not well formed, or whose path would leave
-- the patch folder, are refused one by one.
local function parseManifest(text)
    local list, seen = {}, {}
    local lineNo = 0
    local header
    for line in (text .. "\n"):gmatch("([^\n]*)\n") do
        lineNo = lineNo + 1
        if lineNo == 1 then
            header = line
            if header ~= MANIFEST_HEADER then return nil, "not a patch manifest (first line \"" .. printable(header) .. "\")" end
        elseif line ~= "" then
            local path, md5, size = line:match("^([^|]+)|([0-9a-f]*)|(%d+)$")
            size = size and math.tointeger(tonumber(size))
            if path and size and isSafePath(path) and (#md5 == 0 or #md5 == 32) and not seen[path] then
                seen[path] = true
                list[#list + 1] = { path = path, md5 = md5, size = size }
            else
                warn("refused manifest line " .. lineNo .. ": " .. printable(line))
            end
        end
    end
    if header == nil then return nil, "empty manifest" end
    return list
end

-- On-screen progress: a bar and a line of text at the bottom of the UI root, shown while a patch runs. The view is
-- decoration: any failure in it is logged once and the patch goes on without it.
local view = nil
local viewBroken = false
local PHASE_TEXT = { check = "正在校验本地文件", download = "正在下载更新", validate = "正在校验下载的文件" }

local function viewCall(fn, ...)
    if viewBroken then return end
    local ok, err = pcall(fn, ...)
    if not ok then
        viewBroken = true
        warn("progress view disabled: " .. tostring(err))
    end
end

local function uiChild(name, parent, anchorMin, anchorMax, sizeDelta, anchored)
    local obj = SceneObject(name)
    obj.Layer = parent.SceneObject.Layer
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    rt.AnchorMin = anchorMin
    rt.AnchorMax = anchorMax
    rt.SizeDelta = sizeDelta
    rt.AnchoredPosition = anchored
    return obj, rt
end

local function showView()
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        root = SceneObject("qelpatcher_canvas")
        root.Layer = 5
        root:AddComponent(Canvas)
    end
    local panel, panelRt = uiChild("qelpatcher_progress", root.Transform, Vector2(0, 0), Vector2(1, 0), Vector2(0, 90), Vector2(0, 45))
    local back = panel:AddComponent(Image)
    back.Color = Color(0, 0, 0, 0.6)
    back.RaycastTarget = false
    local track = uiChild("track", panelRt, Vector2(0.1, 0), Vector2(0.9, 0), Vector2(0, 16), Vector2(0, 26))
    local trackImage = track:AddComponent(Image)
    trackImage.Color = Color(0.25, 0.25, 0.3, 1)
    trackImage.RaycastTarget = false
    local fill = uiChild("fill", track.Transform, Vector2(0, 0), Vector2(1, 1), Vector2(-4, -4), Vector2(0, 0))
    local fillImage = fill:AddComponent(Image)
    fillImage.Color = Color(0.2, 0.7, 1, 1)
    fillImage.RaycastTarget = false
    fill.Transform.AnchorMax = Vector2(0, 1)
    view = { root = panel, fill = fill.Transform }
    if Text ~= nil then
        local label = uiChild("text", panelRt, Vector2(0.1, 0), Vector2(0.9, 0), Vector2(0, 30), Vector2(0, 60))
        local text = label:AddComponent(Text)
        text.FontSize = 22
        text.RaycastTarget = false
        text.text = "正在检查更新"
        view.text = text
    end
end

local function updateView(pct, line)
    if view == nil then return end
    -- The bar is a plain image whose right anchor is the share done.
    view.fill.AnchorMax = Vector2(pct / 100, 1)
    if view.text ~= nil then view.text.text = line end
end

local function hideView()
    if view == nil then return end
    SceneObject.Destroy(view.root)
    view = nil
end

local function reportProgress(force)
    local total = mgr.m_totalDataSize
    local done = mgr.m_finishedDataSize
    local pct = 100
    if total > 0 then pct = math.floor(done * 100 / total) end
    local mark = pct // 10
    if force or mark ~= lastMark then
        lastMark = mark
        log(string.format("%s %d%% (%d/%d bytes)", phase, pct, math.floor(done), math.floor(total)))
    end
    viewCall(updateView, pct, string.format("%s %d%% (%.1f/%.1f KB)", PHASE_TEXT[phase] or phase, pct, done / 1024, total / 1024))
end

-- Appends the files to a fresh batch; a file the manager refuses counts as failed.
local function appendAll(list)
    mgr:Reset()
    local taken = 0
    for _, f in ipairs(list) do
        f.bad = false
        local code = mgr:AppendTask(f.url, f.save, f.md5, f.size, false)
        if code == 0 then
            taken = taken + 1
        else
            warn("AppendTask refused " .. f.path .. " code=" .. code)
            f.bad = true
        end
    end
    return taken
end

local function onValidateError(url, code, text)
    local f = byUrl[url]
    if f == nil then return end
    f.bad = true
    if phase == "check" then
        log("needs download: " .. f.path .. " (" .. code .. ")")
    else
        warn("downloaded file failed its check: " .. f.path .. " code=" .. code .. " " .. text)
    end
end

local function onDownloadError(url, code, text)
    local f = byUrl[url]
    if f ~= nil then
        f.bad = true
        warn("download failed: " .. f.path .. " code=" .. code .. " " .. text)
    end
end

-- Starts a phase over the files of `list`, which stay the phase's files in `need` until it settles.
local function beginPhase(name, list)
    phase = name
    need = list
    lastMark = -1
    local taken = appendAll(list)
    if name == "download" then
        mgr:StartDownload()
    else
        mgr:StartValidate()
    end
    lastDone = -1
    lastMoveTime = os.time()
    log(string.format("%s: %d files, %d bytes", name, taken, math.floor(mgr.m_totalDataSize)))
end

local function startDownload(list)
    round = round + 1
    beginPhase("download", list)
end

-- Ends a check or validation phase: the files it did not flag are good; returns the flagged ones.
local function settle()
    local bad = {}
    for _, f in ipairs(need) do
        if f.bad then bad[#bad + 1] = f else f.good = true end
    end
    return bad
end

local function countFailed()
    local n = 0
    for _, f in ipairs(files) do
        if not f.good then n = n + 1 end
    end
    return n
end

local function advance()
    if phase == "check" then
        mgr:StepValidate(MAX_DIGESTS, onValidateError)
        if mgr:IsFinished() then
            reportProgress(true)
            settle()
            local missing = {}
            for _, f in ipairs(files) do
                if not f.good then missing[#missing + 1] = f end
            end
            if #missing == 0 then
                log("nothing to download")
                phase = "done"
            else
                startDownload(missing)
            end
        end
    elseif phase == "download" then
        mgr:StepDownload(MAX_DOWNLOADS, onDownloadError)
        local done = mgr.m_finishedDataSize
        if done ~= lastDone then
            lastDone = done
            lastMoveTime = os.time()
        end
        if mgr:IsFinished() then
            reportProgress(true)
            beginPhase("validate", need)
        elseif os.time() - lastMoveTime >= stallSeconds then
            warn("download stalled for " .. stallSeconds .. " seconds; checking what arrived")
            beginPhase("validate", need)
        else
            reportProgress(false)
        end
    elseif phase == "validate" then
        mgr:StepValidate(MAX_DIGESTS, onValidateError)
        if mgr:IsFinished() then
            reportProgress(true)
            local bad = settle()
            if #bad == 0 then
                phase = "done"
            elseif round < MAX_ROUNDS then
                startDownload(bad)
            else
                OvikUtil.LogError("[qelpatcher] " .. #bad .. " files could not be brought up to date")
                phase = "done"
            end
        end
    end
end

-- Checked files are read from the persistent folder; the others stay on the server, where a read
-- downloads and checks them again.
local function fillTable()
    ResFileManager_QelPatcher.ClearFileInfoMap()
    if baseUrl == nil then return end
    ResFileManager_QelPatcher.SetPatchURL(baseUrl, OvikIO.PathRela2Full(""), OvikIO.PathRela2Full(TMP_DIR),
        OvikIO.PathRela2Full(RECORD_FILE))
    for _, f in ipairs(files) do
        if f.path ~= PATCHER_FILE then
            local state = ResFileManager_QelPatcher.FILE_STATE_REMOTE
            if f.good then state = ResFileManager_QelPatcher.FILE_STATE_OUTER end
            ResFileManager_QelPatcher.SetFileInfo(f.path, f.md5, f.size, state)
        end
    end
end

-- Hands over to the host once; the step that gets here is outside any pcall, so a failure of the preload
-- script is the host's to report.
local function finish()
    if finished then return end
    finished = true
    GUpdate = nil
    local ok, err = pcall(fillTable)
    if not ok then OvikUtil.LogError("[qelpatcher] cannot fill the patch file table: " .. tostring(err)) end
    if mgr ~= nil then
        mgr:Reset()
        mgr:FreeBuffer()
    end
    DownloadMgr.SetLogFunction(nil)
    viewCall(hideView)
    if baseUrl ~= nil then
        log(string.format("patch done: %d files, %d failed", #files, countFailed()))
    end
    OvikGameMain.GetInstance():OnQelPatcherStartFinished()
end

local function step()
    local ok, err = pcall(advance)
    if not ok then
        OvikUtil.LogError("[qelpatcher] patch stopped: " .. tostring(err))
        phase = "done"
    end
    if phase == "done" then finish() end
end

local function takeManifest(ok, body)
    if not ok then
        warn("cannot fetch " .. urlOf(MANIFEST) .. ": " .. tostring(body) .. "; the game starts without the patch")
        baseUrl = nil
        phase = "done"
        return
    end
    local list, why = parseManifest(body)
    if list == nil then
        warn(why .. "; the game starts without the patch")
        baseUrl = nil
        phase = "done"
        return
    end
    files = list
    local present = {}
    for _, f in ipairs(files) do
        f.url = urlOf(f.path)
        f.save = savePathOf(f.path)
        byUrl[f.url] = f
        if OvikIO.FileExists(f.save) then present[#present + 1] = f end
    end
    log(string.format("manifest: %d files, %d on disk", #files, #present))
    if #files == 0 then
        phase = "done"
    elseif #present > 0 then
        beginPhase("check", present)
    else
        startDownload(files)
    end
end

local function onManifest(ok, body)
    if finished then return end
    local fine, err = pcall(takeManifest, ok, body)
    if not fine then
        OvikUtil.LogError("[qelpatcher] patch stopped: " .. tostring(err))
        phase = "done"
    end
    if phase == "done" then
        finish()
    else
        GUpdate = step
    end
end

function QelPatcher.Init(isInner)
    return true
end

function QelPatcher.Start()
    ResFileManager_QelPatcher.ClearFileInfoMap()
    local ok, url = pcall(OvikMetaCfg.GetValue, "PatchURL")
    if not ok then
        warn("cannot read /MetaCfg.ini: " .. tostring(url))
        url = nil
    end
    if url == nil or url == "" then
        log("no PatchURL in /MetaCfg.ini: no patch, the game starts at once")
        finish()
        return
    end
    if url:sub(-1) ~= "/" then url = url .. "/" end
    baseUrl = url
    local stall = tonumber(OvikMetaCfg.GetValue("PatchStallSeconds") or "")
    if stall ~= nil and stall > 0 then stallSeconds = stall end

    mgr = OvikGameMain.GetInstance():GetQelPatcherHttpDownloadMgr()
    if mgr == nil then
        warn("no download manager: the game starts without the patch")
        baseUrl = nil
        finish()
        return
    end
    viewCall(showView)
    DownloadMgr.SetLogFunction(function(text) log(text) end)
    DownloadMgr.SetEnableContinueDownload(true)
    log("fetching " .. urlOf(MANIFEST))
    OvikHttpLuaTool.Get(urlOf(MANIFEST), onManifest)
end

return QelPatcher
