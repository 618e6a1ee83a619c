-- Texts in the player's language. Every label passes the text it is given through the language
-- table (ResManager.GetText), so a template's authored text and any text a script assigns are
-- looked up as they are. Texts with numbers in them are built here from a translated pattern,
-- since "Pot 1,200" itself is no key of the table.
local Lang = {}

-- The five tables the game ships (language/NAME.txt), in the order the settings offer them.
Lang.Names = { "en", "id", "th", "zh_cn", "zh_tw" }
Lang.Titles = { en = "English", id = "Indonesia", th = "ไทย", zh_cn = "简体中文", zh_tw = "繁體中文" }

local function Res()
  return Extension.XUtils.GetResManager()
end

-- The translation of `key`; with more arguments, `key` is a string.format pattern translated first.
function Lang.Text(key, ...)
  local res = Res()
  local text = res and res:GetText(key) or key
  if select("#", ...) > 0 then
    return string.format(text, ...)
  end
  return text
end

function Lang.Current()
  local name = Extension.XDevice.GetCache("app_language_name")
  if name == "" then
    name = Extension.XDevice.GetLanguageName()
  end
  return name
end

-- Switches the language: stored for the next start, loaded now. Labels already on screen keep
-- the text they were given, so the caller opens its screens again (App.Reopen).
function Lang.Switch(name)
  Extension.XDevice.SetCache("app_language_name", name)
  Res():LoadLanguage()
end

-- Chips as the table shows them: 1,250 / 99,999 / 125K / 3.2M (rounded down: never more than there is).
function Lang.Chips(n)
  n = tonumber(n) or 0
  if n >= 1000000 then
    return (string.format("%.1fM", math.floor(n / 100000) / 10):gsub("%.0M", "M"))
  elseif n >= 100000 then
    return math.floor(n / 1000) .. "K"
  end
  local s = tostring(math.floor(n))
  local grouped = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (grouped:gsub("^,", ""))
end

return Lang
