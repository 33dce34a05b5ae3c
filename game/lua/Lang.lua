-- The language switch (中文 / English): every localised text on screen follows at once.
Lang = {}

function Lang.Toggle()
  local lm = LuaHelper.GetLocalizationManager()
  if not lm then return end
  if lm:GetLanguage() == "English" then lm:SetLanguage("ChineseTraditional") else lm:SetLanguage("English") end
  Util.Log("language " .. lm:GetLanguage())
end

-- Makes a button switch the language.
function Lang.Bind(go)
  if go then EventUtil.AddClick(go, Lang.Toggle) end
end

return Lang
