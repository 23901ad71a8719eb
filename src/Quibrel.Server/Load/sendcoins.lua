dofile(debug.getinfo(1, "S").source:sub(2):match("(.*/)") .. "common.lua")

function request()
  local a = next_account()
  return wrk.format("POST", "/user/sendCoins",
    { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. a.token }, '{"coins":250}')
end
