-- Manifests ("<name>.txt", pending "Last<name>.txt") in the data directory:
--   line 1:  <version>|<content network base address>
--   then:    <relative path>|<md5, 32 lower-case hex>|<size in bytes>
-- Blank lines and lines starting with "#" are ignored.
FlistManager = {}

local function read(path)
  local f = io.open(path, "rb")
  if not f then return nil end
  local text = f:read("a")
  f:close()
  local m = { files = {} }
  for line in text:gmatch("[^\r\n]+") do
    if line ~= "" and line:sub(1, 1) ~= "#" then
      if not m.version then
        local v, base = line:match("^([^|]+)|?(.*)$")
        m.version, m.base = tonumber(v), base or ""
      else
        local p, md5, size = line:match("^([^|]+)|([^|]+)|([^|]+)$")
        if p then table.insert(m.files, { path = p, md5 = md5, size = size }) end
      end
    end
  end
  if not m.version then return nil end
  return m
end

local function lists(files)
  local paths, md5s, sizes = {}, {}, {}
  for i, f in ipairs(files) do paths[i], md5s[i], sizes[i] = f.path, f.md5, f.size end
  return paths, md5s, sizes
end

-- The local version of a manifest; nothing when it is absent.
function FlistManager.GetVersion(name, dataDir)
  local m = read(dataDir .. name .. ".txt")
  if m then return m.version end
end

-- True when the freshly downloaded pending manifest carries that version.
function FlistManager.CheckVersion(name, version, dataDir)
  local m = read(dataDir .. "Last" .. name .. ".txt")
  return m ~= nil and m.version == tonumber(version)
end

-- The files of the pending manifest that the installed one lacks or holds with another digest.
function FlistManager.GetNewFlist(name, version, dataDir)
  local pending = read(dataDir .. "Last" .. name .. ".txt")
  if not pending or pending.version ~= tonumber(version) then return false end
  local installed = read(dataDir .. name .. ".txt")
  local have = {}
  if installed then for _, f in ipairs(installed.files) do have[f.path] = f.md5 end end
  local changed = {}
  for _, f in ipairs(pending.files) do
    if have[f.path] ~= f.md5 then table.insert(changed, f) end
  end
  local paths, md5s, sizes = lists(changed)
  return true, paths, md5s, pending.base, sizes
end

-- Every file of a child game's manifest, and its version.
function FlistManager.GetInstallFlist(name, dataDir)
  local m = read(dataDir .. name .. ".txt") or read(dataDir .. "Last" .. name .. ".txt")
  if not m then return false end
  local paths, md5s, sizes = lists(m.files)
  return true, paths, md5s, m.base, sizes, m.version
end

return FlistManager
