-- Every text of the mahjong screens, in Chinese and English, in one table: Terms.Get(key, ...) formats the
-- current language's text with string.format.
Terms = Terms or { lang = "zh" }

Terms.texts = {
  ["hall.title"] = { zh = "大厅", en = "Hall" },
  ["hall.rooms"] = { zh = "房间", en = "Rooms" },
  ["hall.room"] = { zh = "%s  %d/%d 人", en = "%s  %d/%d players" },
  ["hall.join"] = { zh = "加入", en = "Join" },
  ["hall.score"] = { zh = "积分 %s", en = "Score %s" },
  ["table.wall"] = { zh = "牌墙 %d", en = "Wall %d" },
  ["table.hand"] = { zh = "第 %d 局", en = "Hand %d" },
  ["table.turn"] = { zh = "%s 出牌 %d 秒", en = "%s to play, %d s" },
  ["table.you"] = { zh = "你", en = "You" },
  ["table.bot"] = { zh = "电脑 %d", en = "Bot %d" },
  ["table.ready"] = { zh = "准备", en = "Ready" },
  ["table.leave"] = { zh = "离开", en = "Leave" },
  ["claim.chow"] = { zh = "吃", en = "Chow" },
  ["claim.pong"] = { zh = "碰", en = "Pong" },
  ["claim.kong"] = { zh = "杠", en = "Kong" },
  ["claim.win"] = { zh = "胡", en = "Win" },
  ["claim.pass"] = { zh = "过", en = "Pass" },
  ["settle.title"] = { zh = "结算", en = "Settlement" },
  ["settle.draw"] = { zh = "流局", en = "Draw: the wall is empty" },
  ["settle.selfdrawn"] = { zh = "%s 自摸", en = "%s wins, self-drawn" },
  ["settle.discard"] = { zh = "%s 胡 %s 的牌", en = "%s wins on %s's discard" },
  ["settle.points"] = { zh = "%d 分", en = "%d points" },
  ["settle.next"] = { zh = "返回大厅", en = "Back to the hall" },
  ["reconnect.prompt"] = { zh = "与房间断开连接", en = "The table connection was lost" },
  ["reconnect.button"] = { zh = "重新连接", en = "Reconnect" },
  ["double.self-drawn"] = { zh = "自摸", en = "Self-drawn" },
  ["double.concealed"] = { zh = "门清", en = "Concealed hand" },
  ["double.all-pongs"] = { zh = "碰碰胡", en = "All pongs" },
  ["double.seven-pairs"] = { zh = "七对", en = "Seven pairs" },
  ["double.half-flush"] = { zh = "混一色", en = "Half flush" },
  ["double.full-flush"] = { zh = "清一色", en = "Full flush" },
  ["double.kongs"] = { zh = "杠", en = "Kongs" },
  ["double.kong-replacement"] = { zh = "杠上开花", en = "Win on a kong replacement" },
}

-- Tile names by kind (0-33): the face's text.
Terms.tiles = {
  zh = { suits = { "万", "筒", "条" }, ranks = { "一", "二", "三", "四", "五", "六", "七", "八", "九" },
         honours = { "东", "南", "西", "北", "中", "发", "白" } },
  en = { suits = { "m", "p", "s" }, ranks = { "1", "2", "3", "4", "5", "6", "7", "8", "9" },
         honours = { "E", "S", "W", "N", "Rd", "Gd", "Wd" } },
}

function Terms.Get(key, ...)
  local entry = Terms.texts[key]
  if not entry then
    Util.LogWarning("Terms: no text for key \"" .. tostring(key) .. "\"")
    return key
  end
  local text = entry[Terms.lang] or entry.en
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

function Terms.TileName(kind)
  local t = Terms.tiles[Terms.lang] or Terms.tiles.en
  if kind >= 27 then return t.honours[kind - 26] end
  return t.ranks[kind % 9 + 1] .. t.suits[kind // 9 + 1]
end

return Terms
