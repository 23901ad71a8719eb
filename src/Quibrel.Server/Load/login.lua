dofile(debug.getinfo(1, "S").source:sub(2):match("(.*/)") .. "common.lua")

function request()
  local a = next_account()
  return wrk.format("POST", "/auth/login", { ["Content-Type"] = "application/json" },
    '{"email":"' .. a.email .. '","password":"load-password"}')
end
