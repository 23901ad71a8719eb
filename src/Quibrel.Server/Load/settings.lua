dofile(debug.getinfo(1, "S").source:sub(2):match("(.*/)") .. "common.lua")

function request()
  return wrk.format("GET", "/settings/Quibrel_ChangeTimesToSkip.php")
end
