-- Receives every server frame: connection (0 hall, 1 room), 24-bit command id, payload bytes.
ProxyManager = { received = 0 }

function ProxyManager.OnReceiveSocketRawData(connection, cmdid, payload)
  ProxyManager.received = ProxyManager.received + 1
  if connection == 0 then Hall.OnMessage(cmdid, payload) end
  if connection == 1 then Table.OnMessage(cmdid, payload) end
end

return ProxyManager
