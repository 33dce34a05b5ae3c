-- Scores as the screens show them. The shell's FormatScore takes no sign (an unsigned number): an account, a
-- table's running total and a hand's change can all be below zero, so the sign is written here.
Score = {}

-- "-1200", "2.50万"; with signed, a gain shows "+".
function Score.Format(v, signed)
  v = math.tointeger(v) or 0
  if v < 0 then return "-" .. StringHelper.FormatScore(-v) end
  return (signed and v > 0 and "+" or "") .. StringHelper.FormatScore(v)
end

return Score
