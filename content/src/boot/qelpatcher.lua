-- The built-in patcher. The host runs it as "inner_qelpatcher", calls Init(true) and, when this script is
-- chosen, Start(). It brings the files of the patch server named by "PatchURL" in "/MetaCfg.ini" up to date
-- and then hands over to the host, which starts boot/preload.lua. Without a URL the game starts at once.
--
-- The server's "patchlist.txt" lists the patch: a line "qelpatchlist 1", then "path|md5|size" per file. It is
-- used only when "patchlist.txt.sig" verifies against the key in the package (PatcherSupport.FetchManifest).
-- Each file goes to the same relative path in the persistent folder, where the game's reads and require look
-- (a newer patcher goes to "qelpatcher/current/src", where the host looks for one).
--
-- The work runs from GUpdate, several steps a frame within a small time budget:
--   check     the files already on disk are validated; bad ones are deleted and join the missing ones
--   download  the needed files are downloaded in chunks by the host's batch, partial files resumed; as soon
--             as a file lands it is handed to a second batch of our own, which validates it meanwhile
--   rounds    a file that failed its check is downloaded again, up to MAX_ROUNDS times
-- How many transfers and digests are in flight follows the files' sizes: many small files keep many open,
-- a few large ones a few. The download manager records every file whose digest matched, which is what lets
-- the host run a downloaded script. Last the patch file table is filled: checked files are read from the
-- persistent folder, failed ones only from the server (checked on arrival).
local QelPatcher = {
    QelPatcherVersion = 1,
}

local MANIFEST_HEADER = "qelpatchlist 1"
local PATCHER_FILE = "src/boot/qelpatcher.lua"
local PATCHER_SAVE = "qelpatcher/current/src/boot/qelpatcher.lua"
local TMP_DIR = "qelpatcher/downloading/"
local RECORD_FILE = "qelpatcher/modify_record.txt"
local MAX_ROUNDS = 3
local DEFAULT_STALL_SECONDS = 60
local MAX_PATH_BYTES = 1024
local MAX_SEGMENT_BYTES = 200
local MAX_LOGGED_LINE = 200

-- Limits of the work in flight and of one frame's share of it.
local FRAME_BUDGET_MS = 8
local MAX_STEPS_PER_FRAME = 200
local DOWNLOAD_BYTES_IN_FLIGHT = 16 * 1024 * 1024
local MIN_DOWNLOADS, MAX_DOWNLOADS = 4, 48
local DIGEST_BYTES_IN_FLIGHT = 64 * 1024 * 1024
local MIN_DIGESTS, MAX_DIGESTS = 2, 64
local CHUNK_FILES, CHUNK_BYTES = 256, 256 * 1024 * 1024
local VALIDATE_MIN_FILES = 128
local APPENDS_PER_STEP = 32
local PROBE_EVERY_MS = 4
local LINES_PER_STEP = 250
local TABLE_PER_STEP = 250

local mgr       -- the host's batch: downloads
local checker   -- our own batch: validation, next to the downloads
local baseUrl
local files = {}
local byUrl = {}
local phase = "idle"
local round = 0
local stallSeconds = DEFAULT_STALL_SECONDS
local finished = false
local progress = { phase = "idle", doneBytes = 0.0, totalBytes = 0.0, downloadBytes = 0.0, doneFiles = 0, totalFiles = 0 }
local lastMark = -1

local function log(text)
    print("[qelpatcher] " .. text)
end

local function warn(text)
    OvikUtil.LogWarning("[qelpatcher] " .. text)
end

local function printable(text)
    text = text:gsub("%c", "?")
    if #text > MAX_LOGGED_LINE then text = text:sub(1, MAX_LOGGED_LINE) .. "..." end
    return text
end

local function clamp(v, lo, hi)
    if v < lo then return lo end
    if v > hi then return hi end
    return v
end

-- How many of `list`'s kind of file to keep in flight: as many as fit in `bytes`, within [lo, hi].
local function inFlight(totalBytes, count, bytes, lo, hi)
    if count == 0 then return lo end
    local avg = math.max(1, totalBytes / count)
    return clamp(math.floor(bytes / avg), lo, hi)
end

-- The client's own files in the persistent folder, which the patch folder shares: a patch never replaces them.
-- Compared without case, since the disk may not tell "QELPATCHER" from "qelpatcher".
local RESERVED = { ["qelpatcher"] = true, ["log"] = true, ["metacfg.ini"] = true, ["bgdownloads.registry"] = true }

-- A manifest path may only name a file below the patch folder, and must fit a line of the record files.
local function isSafePath(path)
    if path == "" or #path > MAX_PATH_BYTES or path:sub(1, 1) == "/" or path:find("\\", 1, true)
        or path:find("|", 1, true) or path:find("%c") then
        return false
    end
    for segment in (path .. "/"):gmatch("([^/]*)/") do
        if segment == "" or segment == "." or segment == ".." or #segment > MAX_SEGMENT_BYTES then return false end
    end
    return not RESERVED[path:match("^[^/]*"):lower()]
end

local function urlOf(path)
    return baseUrl .. (path:gsub("[^%w%-%._~/]", function(c) return string.format("%%%02X", c:byte()) end))
end

local function savePathOf(path)
    if path == PATCHER_FILE then return OvikIO.PathRela2Full(PATCHER_SAVE) end
    return OvikIO.PathRela2Full(path)
end

-- The manifest is read a few hundred lines a step, so that a large one does not stall a frame. A byte-order
-- mark and CRLF line ends are taken as they come. Lines that are not well formed, or whose path would leave
-- the patch folder, are refused one by one.
local parse

local function startParse(text)
    if text:sub(1, 3) == "\239\187\191" then text = text:sub(4) end
    if text:sub(-1) ~= "\n" then text = text .. "\n" end
    parse = { text = text, pos = 1, lineNo = 0, list = {}, seen = {} }
end

-- Reads up to `count` more lines: nil while lines remain, then the files, or false and the reason.
local function parseLines(count)
    local p = parse
    for _ = 1, count do
        local nl = p.text:find("\n", p.pos, true)
        if nl == nil then return p.list end
        local line = p.text:sub(p.pos, nl - 1)
        p.pos = nl + 1
        p.lineNo = p.lineNo + 1
        if line:sub(-1) == "\r" then line = line:sub(1, -2) end
        if p.lineNo == 1 then
            if line ~= MANIFEST_HEADER then return false, "not a patch manifest (first line \"" .. printable(line) .. "\")" end
        elseif line ~= "" then
            local path, md5, size = line:match("^([^|]+)|([0-9a-f]*)|(%d+)$")
            size = size and math.tointeger(tonumber(size))
            if path and size and isSafePath(path) and (#md5 == 0 or #md5 == 32) and not p.seen[path] then
                p.seen[path] = true
                p.list[#p.list + 1] = { path = path, md5 = md5, size = size }
            else
                warn("refused manifest line " .. p.lineNo .. ": " .. printable(line))
            end
        end
    end
    return nil
end

-- In floating point: sizes come from the server, and a sum of huge ones must not wrap around.
local function sumBytes(list)
    local n = 0.0
    for _, f in ipairs(list) do n = n + f.size end
    return n
end

local function countFailed()
    local n = 0
    for _, f in ipairs(files) do
        if not f.good then n = n + 1 end
    end
    return n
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

local roadShot = false

local function updateView(pct, line)
    if view == nil then return end
    -- The bar is a plain image whose right anchor is the share done.
    view.fill.AnchorMax = Vector2(pct / 100, 1)
    if view.text ~= nil then view.text.text = line end
    -- The scripted road (development only) keeps a picture of the patch under way.
    if not roadShot and pct > 0 and OvikDevRoad ~= nil and OvikDevRoad.IsOn then
        roadShot = OvikDevRoad.Screenshot("00-patch")
    end
end

local function hideView()
    if view == nil then return end
    SceneObject.Destroy(view.root)
    view = nil
end

-- Progress counts the work of the whole patch: the bytes to download and to check, and the files checked good.
-- The percentage never runs backwards: a round that fetches failed files again adds to the total, and the
-- figure waits until the work catches up with what it showed.
local function percent()
    -- Before the work is known (the manifest is still being read) nothing is done yet.
    local pct = 0
    if progress.totalBytes > 0 then
        pct = math.tointeger(math.floor(progress.doneBytes / progress.totalBytes * 100)) or 0
    elseif progress.totalFiles > 0 or phase == "table" or phase == "done" then
        pct = 100
    end
    progress.percent = math.max(progress.percent or 0, clamp(pct, 0, 100))
    return progress.percent
end

local function reportProgress(force)
    local pct = percent()
    local mark = pct // 10
    if force or mark > lastMark then
        lastMark = mark
        local line = string.format("%s %d%% (%.0f/%.0f bytes, %d/%d files)", progress.phase, pct, progress.doneBytes,
            progress.totalBytes, progress.doneFiles, progress.totalFiles)
        if line ~= progress.lastLine then log(line) end
        progress.lastLine = line
    end
end

-- The view follows once a frame, not once a step.
local function showProgress()
    local pct = percent()
    viewCall(updateView, pct, string.format("%s %d%% (%.1f/%.1f KB, %d/%d)", PHASE_TEXT[progress.phase] or progress.phase,
        pct, progress.doneBytes / 1024, progress.totalBytes / 1024, progress.doneFiles, progress.totalFiles))
end

-- Appends the next files of `list` to `batch`, a part a step, counting in `state.appended`; true once all are in.
-- A file the manager refuses counts as failed (and, for a download, as landed: there is nothing to wait for).
local function appendSome(batch, list, state)
    local upto = math.min(#list, state.appended + APPENDS_PER_STEP)
    for i = state.appended + 1, upto do
        local f = list[i]
        local code = batch:AppendTask(f.url, f.save, f.md5, f.size, false)
        if code ~= 0 then
            warn("AppendTask refused " .. f.path .. " code=" .. code)
            f.bad = true
            if state.landed ~= nil then state.landed[i] = true end
        end
    end
    state.appended = upto
    return upto == #list
end

-- The validator: files are queued as they land and checked in batches of our own manager.
local va = { queue = {}, head = 1, batch = nil, appended = 0, started = false, doneBytes = 0.0 }

local function updateDone()
    local checking = 0
    if va.batch ~= nil and va.started then checking = checker.m_finishedDataSize end
    progress.doneBytes = va.doneBytes + progress.downloadBytes + checking
end

local function queueCheck(f)
    va.queue[#va.queue + 1] = f
end

local function onValidateError(url, code, text)
    local f = byUrl[url]
    if f == nil then return end
    f.bad = true
    if phase == "check" then
        log("needs download: " .. f.path .. " (" .. code .. ")")
    else
        warn("downloaded file failed its check: " .. f.path .. " code=" .. code .. " " .. printable(text))
    end
end

-- One step of the validator; false when it has nothing to do.
local function validateStep(flush)
    if va.batch == nil then
        local waiting = #va.queue - va.head + 1
        if waiting <= 0 or (waiting < VALIDATE_MIN_FILES and not flush) then return false end
        local batch = {}
        while va.head <= #va.queue and #batch < CHUNK_FILES do
            batch[#batch + 1] = va.queue[va.head]
            va.head = va.head + 1
        end
        va.batch, va.appended, va.started = batch, 0, false
        va.maxDigests = inFlight(sumBytes(batch), #batch, DIGEST_BYTES_IN_FLIGHT, MIN_DIGESTS, MAX_DIGESTS)
        checker:Reset()
    end
    local batch = va.batch
    if not va.started then
        if appendSome(checker, batch, va) then
            checker:StartValidate()
            va.started = true
        end
        return true
    end
    checker:StepValidate(va.maxDigests, onValidateError)
    if checker:IsFinished() then
        for _, f in ipairs(batch) do
            if not f.bad then
                f.good = true
                progress.doneFiles = progress.doneFiles + 1
            end
            va.doneBytes = va.doneBytes + f.size
        end
        va.batch = nil
    end
    updateDone()
    return true
end

local function validatorIdle()
    return va.batch == nil and va.head > #va.queue
end

-- The downloader: the round's files in chunks of the host's batch; each file is queued for its check as soon
-- as it is at its save path (the transfer moves it there when it is complete).
local dl = { list = {}, pos = 1, chunk = nil, appended = 0, started = false, landed = {}, probe = 1, doneBytes = 0.0 }

local function onDownloadError(url, code, text)
    local f = byUrl[url]
    if f ~= nil then
        f.bad = true
        warn("download failed: " .. f.path .. " code=" .. code .. " " .. printable(text))
    end
end

local function probeLanded(chunk, window)
    while dl.probe <= #chunk and dl.landed[dl.probe] do dl.probe = dl.probe + 1 end
    local looked = 0
    local i = dl.probe
    while i <= #chunk and looked < window do
        if not dl.landed[i] then
            looked = looked + 1
            if OvikIO.FileExists(chunk[i].save) then
                dl.landed[i] = true
                queueCheck(chunk[i])
            end
        end
        i = i + 1
    end
end

local function endChunk(chunk)
    for i = 1, #chunk do
        if not dl.landed[i] then queueCheck(chunk[i]) end
    end
    dl.doneBytes = dl.doneBytes + mgr.m_totalDataSize
    progress.downloadBytes = dl.doneBytes
    dl.chunk = nil
end

-- One step of the downloader; false when the round's downloads are all done.
local function downloadStep()
    if dl.chunk == nil then
        if dl.pos > #dl.list then return false end
        local chunk, bytes = {}, 0
        while dl.pos <= #dl.list and #chunk < CHUNK_FILES and (#chunk == 0 or bytes + dl.list[dl.pos].size <= CHUNK_BYTES) do
            local f = dl.list[dl.pos]
            chunk[#chunk + 1] = f
            bytes = bytes + f.size
            dl.pos = dl.pos + 1
        end
        dl.chunk, dl.appended, dl.started, dl.landed, dl.probe = chunk, 0, false, {}, 1
        dl.maxDownloads = inFlight(bytes, #chunk, DOWNLOAD_BYTES_IN_FLIGHT, MIN_DOWNLOADS, MAX_DOWNLOADS)
        mgr:Reset()
    end
    local chunk = dl.chunk
    if not dl.started then
        if appendSome(mgr, chunk, dl) then
            mgr:StartDownload()
            dl.started = true
            dl.lastDone = -1
            dl.lastMove = os.time()
        end
        return true
    end
    mgr:StepDownload(dl.maxDownloads, onDownloadError)
    local done = mgr.m_finishedDataSize
    progress.downloadBytes = dl.doneBytes + done
    updateDone()
    if done ~= dl.lastDone then
        dl.lastDone = done
        dl.lastMove = os.time()
    end
    -- Looking for landed files costs a file test each, so it is done a few times a frame, not every step.
    local now = PatcherSupport.Milliseconds()
    if now - (dl.lastProbe or 0) >= PROBE_EVERY_MS then
        dl.lastProbe = now
        probeLanded(chunk, dl.maxDownloads * 2 + 8)
    end
    if mgr:IsFinished() then
        endChunk(chunk)
    elseif os.time() - dl.lastMove >= stallSeconds then
        warn("download stalled for " .. stallSeconds .. " seconds; checking what arrived")
        mgr:Reset()
        endChunk(chunk)
    end
    return true
end

local function beginRound(list)
    round = round + 1
    phase = "download"
    progress.phase = phase
    for _, f in ipairs(list) do f.bad = false end
    dl.list, dl.pos, dl.chunk = list, 1, nil
    lastMark = -1
    log(string.format("download: %d files, %.0f bytes", #list, sumBytes(list)))
end

-- The work of the whole patch for the progress figures: what is to be checked on disk, downloaded and checked.
local function planProgress(present, missing)
    progress.totalFiles = #files
    progress.totalBytes = sumBytes(present) + 2 * sumBytes(missing)
    progress.doneBytes, progress.doneFiles, progress.downloadBytes = 0.0, 0, 0.0
end

local function settleRound()
    local bad = {}
    for _, f in ipairs(dl.list) do
        if not f.good then bad[#bad + 1] = f end
    end
    reportProgress(true)
    if #bad == 0 then
        phase = "table"
    elseif round < MAX_ROUNDS then
        -- Another round costs its bytes again, which the progress figures say honestly.
        progress.totalBytes = progress.totalBytes + 2 * sumBytes(bad)
        beginRound(bad)
    else
        OvikUtil.LogError("[qelpatcher] " .. #bad .. " files could not be brought up to date")
        phase = "table"
    end
end

local prepare = { pos = 1, present = {}, missing = {} }
local tableAt

-- The manifest's files get their addresses and save paths, and are sorted into those on disk and those missing.
local function prepareStep()
    local upto = math.min(#files, prepare.pos + LINES_PER_STEP - 1)
    for i = prepare.pos, upto do
        local f = files[i]
        f.url = urlOf(f.path)
        f.save = savePathOf(f.path)
        byUrl[f.url] = f
        if OvikIO.FileExists(f.save) then prepare.present[#prepare.present + 1] = f
        else prepare.missing[#prepare.missing + 1] = f end
    end
    prepare.pos = upto + 1
    if prepare.pos <= #files then return end
    local present, missing = prepare.present, prepare.missing
    log(string.format("manifest: %d files, %d on disk", #files, #present))
    planProgress(present, missing)
    if #files == 0 then
        phase = "table"
    elseif #present > 0 then
        phase = "check"
        progress.phase = phase
        for _, f in ipairs(present) do queueCheck(f) end
    else
        beginRound(files)
    end
end

-- Checked files are read from the persistent folder; the others stay on the server, where a read downloads
-- and checks them again. Filled a part a step; true once it is complete.
local function tableStep()
    if tableAt == nil then
        ResFileManager_QelPatcher.ClearFileInfoMap()
        ResFileManager_QelPatcher.SetPatchURL(baseUrl, OvikIO.PathRela2Full(""), OvikIO.PathRela2Full(TMP_DIR),
            OvikIO.PathRela2Full(RECORD_FILE))
        tableAt = 1
    end
    local upto = math.min(#files, tableAt + TABLE_PER_STEP - 1)
    for i = tableAt, upto do
        local f = files[i]
        if f.path ~= PATCHER_FILE then
            local state = ResFileManager_QelPatcher.FILE_STATE_REMOTE
            if f.good then state = ResFileManager_QelPatcher.FILE_STATE_OUTER end
            ResFileManager_QelPatcher.SetFileInfo(f.path, f.md5, f.size, state)
        end
    end
    tableAt = upto + 1
    return tableAt > #files
end

-- One step of the patch; false when nothing moved, so the frame's loop can stop early.
local function advance()
    if phase == "parse" then
        local list, why = parseLines(LINES_PER_STEP)
        if list == false then
            warn(why .. "; the game starts without the patch")
            baseUrl = nil
            phase = "done"
        elseif list ~= nil then
            files = list
            parse = nil
            phase = "prepare"
        end
        return true
    elseif phase == "prepare" then
        prepareStep()
        return true
    elseif phase == "table" then
        if tableStep() then phase = "done" end
        return true
    elseif phase == "check" then
        local busy = validateStep(true)
        if not busy and validatorIdle() then
            reportProgress(true)
            local missing = {}
            for _, f in ipairs(files) do
                if not f.good then missing[#missing + 1] = f end
            end
            if #missing == 0 then
                log("nothing to download")
                phase = "table"
            else
                beginRound(missing)
            end
        end
        return busy
    elseif phase == "download" then
        local downloading = downloadStep()
        local validating = validateStep(not downloading)
        reportProgress(false)
        if not downloading and not validating and validatorIdle() then settleRound() end
        return downloading or validating
    end
    return false
end

-- The whole table at once, when the patch ends early (files not prepared have no save path yet and stay remote).
local function fillTable()
    if baseUrl == nil then
        ResFileManager_QelPatcher.ClearFileInfoMap()
        return
    end
    if tableAt == nil or tableAt <= #files then
        tableAt = nil
        repeat until tableStep()
    end
end

-- Hands over to the host once; the step that gets here is outside any pcall, so a failure of the preload
-- script is the host's to report.
local function finish()
    if finished then return end
    finished = true
    GUpdate = nil
    progress.phase = "done"
    local ok, err = pcall(fillTable)
    if not ok then OvikUtil.LogError("[qelpatcher] cannot fill the patch file table: " .. tostring(err)) end
    if mgr ~= nil then
        mgr:Reset()
        mgr:FreeBuffer()
    end
    if checker ~= nil then
        checker:Dispose()
        checker = nil
    end
    DownloadMgr.SetLogFunction(nil)
    viewCall(hideView)
    if baseUrl ~= nil then
        log(string.format("patch done: %d files, %d failed", #files, countFailed()))
    end
    OvikGameMain.GetInstance():OnQelPatcherStartFinished()
end

-- Several steps a frame, until the frame's budget is spent or nothing moves.
local function step()
    local ok, err = pcall(function()
        local start = PatcherSupport.Milliseconds()
        for _ = 1, MAX_STEPS_PER_FRAME do
            if not advance() or phase == "done" then break end
            if PatcherSupport.Milliseconds() - start >= FRAME_BUDGET_MS then break end
        end
    end)
    if not ok then
        OvikUtil.LogError("[qelpatcher] patch stopped: " .. tostring(err))
        phase = "done"
    end
    if phase == "done" then finish() else showProgress() end
end

local function takeManifest(ok, body)
    if not ok then
        warn("cannot use the manifest from " .. baseUrl .. ": " .. printable(tostring(body)) .. "; the game starts without the patch")
        baseUrl = nil
        phase = "done"
        return
    end
    startParse(body)
    phase = "parse"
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

-- The patch's progress for whatever shows it: phase, percentage, bytes and files done of the whole patch.
function QelPatcher.GetProgress()
    return { phase = progress.phase, percent = percent(), doneBytes = progress.doneBytes, totalBytes = progress.totalBytes,
        doneFiles = progress.doneFiles, totalFiles = progress.totalFiles }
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
    checker = DownloadMgr()
    viewCall(showView)
    DownloadMgr.SetLogFunction(function(text) log(text) end)
    DownloadMgr.SetEnableContinueDownload(true)
    log("fetching " .. baseUrl .. "patchlist.txt")
    PatcherSupport.FetchManifest(baseUrl, stallSeconds, onManifest)
end

return QelPatcher
