-- The texts of the mahjong screens come from the terms bundle (l10n/terms) in the current language:
-- Terms.Get("table.wall", 12) reads the term "table/wall" and formats it with string.format.
-- Terms.lang ("zh" or "en") follows the language switch.
Terms = Terms or { lang = "zh" }

local function translate(term)
  local lm = LuaHelper.GetLocalizationManager()
  return lm and lm:GetTranslation(term)
end

-- The current language's code ("en", "zh"); Chinese until a source says otherwise.
function Terms.Lang()
  local lm = LuaHelper.GetLocalizationManager()
  local code = lm and lm:GetLanguageCode()
  if code == nil or code == "" then return "zh" end
  return code
end

function Terms.Get(key, ...)
  local term = string.gsub(tostring(key), "%.", "/", 1)
  local text = translate(term)
  if text == nil then
    Util.LogWarning("Terms: no text for key \"" .. tostring(key) .. "\"")
    return tostring(key)
  end
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

-- Tile faces of the current language, read once per language: suits, ranks and honours.
local faces = {}

local function facesOf(lang)
  if faces[lang] then return faces[lang] end
  local t = { suits = {}, ranks = {}, honours = {} }
  for i = 1, 3 do t.suits[i] = Terms.Get("tile.suit" .. i) end
  for i = 1, 9 do t.ranks[i] = Terms.Get("tile.rank" .. i) end
  for i = 1, 7 do t.honours[i] = Terms.Get("tile.honour" .. i) end
  -- Before the terms bundle arrived every face is its key: keep nothing.
  if translate("tile/suit1") ~= nil then faces[lang] = t end
  return t
end

function Terms.TileName(kind)
  local t = facesOf(Terms.Lang())
  if kind >= 27 then return t.honours[kind - 26] end
  return t.ranks[kind % 9 + 1] .. t.suits[kind // 9 + 1]
end

-- After a language switch (and once the terms bundle arrived): the cached faces are dropped.
function Terms.OnLanguage()
  Terms.lang = Terms.Lang()
  faces = {}
end

return Terms
