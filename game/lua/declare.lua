-- Shared declarations, run once before init.
json = require("cjson")
bit = require("bit")
require("GolbalPbco")
require("LuaNativePlatform")
require("ProxyManager")
require("LoginScene")
require("HallScene")
require("init")
