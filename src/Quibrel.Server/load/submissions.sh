#!/usr/bin/env bash
# Login latency with and without a burst of score submissions, for the README: the replays run in
# game processes of their own at a lower priority, so the account endpoints should barely notice.
#   src/Quibrel.Server/load/submissions.sh [BURST] [LOGINS]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../../.."
burst="${1:-40}"
logins="${2:-20}"
port=5098
url="http://127.0.0.1:$port"

work="$(mktemp -d)"
dotnet build -c Release "$here/.." -o "$work/bin" >/dev/null
dotnet build -c Release "$root/src/Quibrel.Desktop" -o "$work/game" >/dev/null
game="$work/game/Quibrel.Desktop"
build="$("$game" --version | sed -n 's/.*(build \(.*\)).*/\1/p')"
"$game" --headless --autoplay 1 --seed 5 --record "$work/run.txt" --data-dir "$work/gamedata" >"$work/run.json"
score="$(sed -n 's/.*"score":\([0-9]*\).*/\1/p' "$work/run.json")"

dotnet "$work/bin/Quibrel.Server.dll" --urls "$url" --data-dir "$work/data" --Logging:LogLevel:Default=Warning \
    --RateLimits:PerAddress=100000000 --RateLimits:PerEmail=100000000 --Scores:Game="$game" \
    --Scores:SubmissionsPerMinute=1000 --Scores:RequireTicket=false >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -sf "$url/healthz" >/dev/null && break; sleep 0.1; done

email="burst.$(date +%s)@example.com"
curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"user_name\":\"burst\",\"password\":\"load-password\"}" "$url/auth/signup" >/dev/null
code="$(grep -l "^To: $email" "$work"/data/mail/*.eml | xargs sed -n 's/^Subject: .*: //p' | tr -d '\r')"
curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"auth_code\":\"$code\",\"password\":\"load-password\"}" "$url/auth/verifyCode" >/dev/null
login() { curl -s -o /dev/null -w '%{time_total}\n' -H 'Content-Type: application/json' \
    -d "{\"email\":\"$email\",\"password\":\"load-password\"}" "$url/auth/login"; }
token="$(curl -sf -H 'Content-Type: application/json' -d "{\"email\":\"$email\",\"password\":\"load-password\"}" "$url/auth/login" \
    | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')"
python3 -c 'import json,sys; print(json.dumps({"level":1,"mode":"map","score":int(sys.argv[1]),"replay":open(sys.argv[2]).read(),"version":sys.argv[3]}))' \
    "$score" "$work/run.txt" "$build" >"$work/body.json"

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]*1000 " ms"}'; }
for _ in $(seq 3); do login >/dev/null; done
echo "login alone:        $(for _ in $(seq "$logins"); do login; done | median)"
for i in $(seq "$burst"); do
    # A replay sent again is answered from the store, so each one differs by a comment line.
    python3 -c 'import json,sys; b=json.load(open(sys.argv[1])); b["replay"]="# "+sys.argv[2]+"\n"+b["replay"]; print(json.dumps(b))' \
        "$work/body.json" "$i" >"$work/body$i.json"
done
start=$(date +%s.%N)
for i in $(seq "$burst"); do
    curl -s -o /dev/null -w '%{http_code}\n' -H 'Content-Type: application/json' -H "Authorization: Bearer $token" \
        --data-binary "@$work/body$i.json" "$url/scores/submit" >>"$work/codes" &
done
echo "login during burst: $(for _ in $(seq "$logins"); do login; done | median)"
wait $(jobs -p | grep -v "^$server$") 2>/dev/null || true
end=$(date +%s.%N)
echo "burst of $burst submissions: $(sort "$work/codes" | uniq -c | tr '\n' ' ')in $(echo "$end - $start" | bc) s"
