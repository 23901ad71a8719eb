#!/usr/bin/env bash
# Load figure for the README: requests per second and latency of login and sendCoins,
# measured with wrk against a Release build of the server on loopback.
#   src/Quibrel.Server/Load/load.sh [SECONDS] [CONNECTIONS] [ENDPOINTS]
# ENDPOINTS is "login sendcoins" (both, the default), either one, or "settings" (a remote-settings document).
# With QUIBREL_LOAD_PG set to a PostgreSQL connection string it measures on PostgreSQL.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
seconds="${1:-15}"
connections="${2:-16}"
endpoints="${3:-login sendcoins}"
accounts=32
port=5099
url="http://127.0.0.1:$port"

command -v wrk >/dev/null || { echo "load.sh: needs wrk (apt-get install -y wrk)" >&2; exit 1; }
work="$(mktemp -d)"
# Built outside the project folder, so that the build's own files never become project content.
dotnet build -c Release "$here/.." -o "$work/bin" >/dev/null
pg=()
if [ -n "${QUIBREL_LOAD_PG:-}" ]; then
    pg=("--ConnectionStrings:Postgres=$QUIBREL_LOAD_PG")
    # Each run makes a fresh data folder, and so a fresh code-hashing key: let it take over.
    dotnet "$work/bin/Quibrel.Server.dll" admin forget-hash-key --data-dir "$work/data" "${pg[@]}" >/dev/null
fi
dotnet "$work/bin/Quibrel.Server.dll" --urls "$url" --data-dir "$work/data" "${pg[@]}" \
    --Logging:LogLevel:Default=Warning \
    --RateLimits:PerAddress=100000000 --RateLimits:PerEmail=100000000 --RateLimits:SendCoinsPerAccount=100000000 \
    --Redeem:DailyCap=9000000000000000000 >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -sf "$url/settings/MinimumZeltoTokenToRedeemForAllGames.php" >/dev/null && break; sleep 0.1; done

tag="$(date +%s)"
{
    echo "accounts = {"
    for i in $(seq 1 "$accounts"); do
        email="load$i.$tag@example.com"
        curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"user_name\":\"load$i\",\"password\":\"load-password\"}" "$url/auth/signup" >/dev/null
        code="$(grep -l "^To: $email" "$work"/data/mail/*.eml | xargs sed -n 's/^Subject: .*: //p' | tr -d '\r')"
        curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"auth_code\":\"$code\",\"password\":\"load-password\"}" "$url/auth/verifyCode" >/dev/null
        token="$(curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"password\":\"load-password\"}" "$url/auth/login" \
            | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')"
        echo "  { email = \"$email\", token = \"$token\" },"
    done
    echo "}"
} >"$work/accounts.lua"

credited=0
for endpoint in $endpoints; do
    echo "== $endpoint: wrk -t4 -c$connections -d${seconds}s --latency -s $endpoint.lua $url"
    ACCOUNTS="$work/accounts.lua" wrk -t4 -c"$connections" -d"${seconds}s" --latency -s "$here/$endpoint.lua" "$url" | tee "$work/wrk.out"
    if [ "$endpoint" = sendcoins ]; then
        credited=$((credited + 250 * $(sed -n 's/^answered 2xx //p' "$work/wrk.out")))
    fi
done

if [ -z "${QUIBREL_LOAD_PG:-}" ]; then
    # Every redeem answered 200 is in the ledger, and nothing else (a request cut off by wrk
    # at the end may be credited unanswered, so the ledger may hold a few more).
    echo "== ledger check"
    total="$(dotnet "$work/bin/Quibrel.Server.dll" admin ledger --data-dir "$work/data" | sed -n 's/^total credited: //p')"
    echo "answered 200: $credited coins; ledger: $total coins"
fi
