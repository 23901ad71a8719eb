-- Shared by the wrk scripts: the accounts made by load.sh, taken in turn by each connection.
dofile(os.getenv("ACCOUNTS"))
local counter = 0
function next_account()
  counter = counter + 1
  return accounts[(counter % #accounts) + 1]
end

local failures = 0
function response(status, headers, body)
  if status < 200 or status > 299 then failures = failures + 1 end
end

function done(summary, latency, requests)
  io.write(string.format("requests/s %.0f  p50 %.1f ms  p99 %.1f ms  non-2xx %d  socket errors %d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    summary.errors.status, summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout))
  io.write(string.format("answered 2xx %d\n", summary.requests - summary.errors.status))
end
