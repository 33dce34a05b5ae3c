-- Callbacks from the phone's native layer (and the application's focus, pause and quit), as the shell hands
-- them over. The first screen only logs what arrived; later screens act on them.
LuaNativePlatform = {}

local function logged(name)
  return function(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    Util.Log("LuaNativePlatform." .. name .. "(" .. table.concat(parts, ", ") .. ")")
  end
end

for _, name in ipairs({
  "OnBindGoogleResult",              -- ok
  "NativePlatformSucces",            -- kind, text
  "NativePlatformFailure",           -- kind, text
  "AppleAppPurchaseSuccess",
  "PurchaseArchiveStatusCallBack",   -- status
  "PurchaseSuccessQueryInsureInfo",
  "PurchaseSuccessQueryPayOrderItemConfig",
  "OnSendSpeakChat",                 -- address
  "OnSendSpeakChatFail",             -- code
  "OnSpeakChatStop",
  "WebNotifyGotoPayment",
  "AvatarUploadFailure",
  "AvatarUploadSuccess",             -- md5
  "AvatarDownloadFailure",           -- token
  "AvatarDownloadSuccess",           -- token
  "PlatformScanQRCodeResulet",       -- text
  "OnApplicationFocus",              -- hasFocus
  "OnApplicationPause",              -- paused
  "OnApplicationQuit",
}) do
  LuaNativePlatform[name] = logged(name)
end

-- account, token, nickname, avatar, platform, isBindGoogle; the token never reaches the log
local loggedLogin = logged("PlatformLoginSuccess")
function LuaNativePlatform.PlatformLoginSuccess(account, token, ...)
  loggedLogin(account, AccountLogMask.Secret(token), ...)
end

return LuaNativePlatform
