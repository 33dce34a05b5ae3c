-- Protocol descriptions: the shell hands each descriptor set of the protocol bundle to register.
local pb = require("pb")

GolbalPbco = { loaded = 0 }

function GolbalPbco.register(bytes)
  local ok, err = pcall(pb.load, bytes)
  if not ok then
    Util.LogError("GolbalPbco.register: " .. tostring(err))
    return false
  end
  GolbalPbco.loaded = GolbalPbco.loaded + 1
  return true
end

return GolbalPbco
