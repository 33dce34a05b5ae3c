-- The language switch (中文 / English): every localised text on screen follows at once. Texts the scripts write
-- themselves follow through the functions registered with Lang.OnChange.
Lang = Lang or { listeners = {} }

function Lang.Toggle()
  local lm = LuaHelper.GetLocalizationManager()
  if not lm then return end
  if lm:GetLanguage() == "English" then lm:SetLanguage("ChineseTraditional") else lm:SetLanguage("English") end
  Util.Log("language " .. lm:GetLanguage())
  Lang.Changed()
end

-- Runs fn after every language switch; one registration per name (a second load replaces it).
function Lang.OnChange(name, fn)
  Lang.listeners[name] = fn
end

function Lang.Changed()
  if Terms then Terms.OnLanguage() end -- the scripts' texts read the new language from here on
  local names = {}
  for name in pairs(Lang.listeners) do names[#names + 1] = name end
  table.sort(names)
  for _, name in ipairs(names) do
    local ok, err = xpcall(Lang.listeners[name], debug.traceback)
    if not ok then Util.LogError("Lang listener " .. name .. ": " .. tostring(err)) end
  end
end

-- Makes a button switch the language.
function Lang.Bind(go)
  if go then EventUtil.AddClick(go, Lang.Toggle) end
end

return Lang
