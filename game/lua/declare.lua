-- Shared declarations, run once before init.
json = require("cjson")
bit = require("bit")
require("GolbalPbco")
require("init")
