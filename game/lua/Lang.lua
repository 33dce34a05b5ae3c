-- The language switch (中文 / English): every localised text on screen follows at once. Texts the scripts write
-- themselves follow through the functions registered with Lang.OnChange. The player's choice is kept in the
-- preference "GameLanguage" (the shell starts in Chinese at every start) and applied again after the boot; the
-- boot's notices read it too.
Lang = Lang or { listeners = {}, buttons = {} }
Lang.buttons = Lang.buttons or {}
Lang.key = "GameLanguage"

-- The switch's label: both languages, the active one bright and bold.
local function label(english)
  local on, off = "<color=#FFFFFF><b>%s</b></color>", "<color=#E8D8B0>%s</color>"
  if english then return string.format(off, "中文") .. " / " .. string.format(on, "English") end
  return string.format(on, "中文") .. " / " .. string.format(off, "English")
end

function Lang.IsEnglish()
  local lm = LuaHelper.GetLocalizationManager()
  return lm ~= nil and lm:GetLanguage() == "English"
end

-- Requests a language by name and tells everything that follows it; remember keeps it for the next start.
function Lang.Set(name, remember)
  local lm = LuaHelper.GetLocalizationManager()
  if not lm then return end
  lm:SetLanguage(name)
  -- The server list and the boot texts ask for their language through this preference (0 Chinese, 1 English).
  Prefs.SetInt("Language", name == "English" and 1 or 0)
  if remember then Prefs.SetString(Lang.key, name) end
  Util.Log("language " .. lm:GetLanguage())
  Lang.Changed()
end

function Lang.Toggle()
  Lang.Set(Lang.IsEnglish() and "ChineseTraditional" or "English", true)
end

-- After the boot: the language the player chose last time, if any.
function Lang.Restore()
  local chosen = Prefs.GetString(Lang.key, "")
  if chosen == "English" or chosen == "ChineseTraditional" then
    local lm = LuaHelper.GetLocalizationManager()
    if lm and lm:GetLanguage() ~= chosen then Lang.Set(chosen, false) end
  end
end

-- Runs fn after every language switch; one registration per name (a second load replaces it).
function Lang.OnChange(name, fn)
  Lang.listeners[name] = fn
end

function Lang.Changed()
  if Terms then Terms.OnLanguage() end -- the scripts' texts read the new language from here on
  Lang.ShowButtons()
  local names = {}
  for name in pairs(Lang.listeners) do names[#names + 1] = name end
  table.sort(names)
  for _, name in ipairs(names) do
    local ok, err = xpcall(Lang.listeners[name], debug.traceback)
    if not ok then Util.LogError("Lang listener " .. name .. ": " .. tostring(err)) end
  end
end

function Lang.ShowButtons()
  local text = label(Lang.IsEnglish())
  for name, go in pairs(Lang.buttons) do
    local ok = pcall(function() Util.Child(go, "Text"):GetComponent(Text).Content = text end)
    if not ok then Lang.buttons[name] = nil end -- its panel is gone
  end
end

-- Makes a button switch the language; its label shows which one is on. One button per panel name.
function Lang.Bind(go, name)
  if not go then return end
  EventUtil.AddClick(go, Lang.Toggle)
  Lang.buttons[name or tostring(go)] = go
  Lang.ShowButtons()
end

return Lang
