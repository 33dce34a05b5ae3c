-- Receives every server frame: connection (0 hall, 1 room), 24-bit command id, payload bytes.
-- The first screen has no connection yet; frames are only counted and logged.
ProxyManager = { received = 0 }

function ProxyManager.OnReceiveSocketRawData(connection, cmdid, payload)
  ProxyManager.received = ProxyManager.received + 1
  Util.Log(string.format("ProxyManager frame conn=%d cmd=0x%06x bytes=%d", connection, cmdid, #payload))
end

return ProxyManager
