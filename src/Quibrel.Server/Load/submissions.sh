#!/usr/bin/env bash
# Login latency with and without a burst of score submissions, and what verifying them costs, for
# the README: the replays run at a lower priority, so the account endpoints should barely notice.
#   [ISOLATION=in-process|process] src/Quibrel.Server/Load/submissions.sh [BURST] [LOGINS]
# in-process (the default) replays in worlds of the server's own process; process starts a game
# process per replay.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../../.."
burst="${1:-40}"
logins="${2:-20}"
isolation="${ISOLATION:-in-process}"
port=5098
url="http://127.0.0.1:$port"

work="$(mktemp -d)"
dotnet build -c Release "$here/.." -o "$work/bin" >/dev/null
dotnet build -c Release "$root/src/Quibrel.Desktop" -o "$work/game" >/dev/null
game="$work/game/Quibrel.Desktop"
build="$("$game" --version | sed -n 's/.*(build \(.*\)).*/\1/p')"
# One bot run of level 1 a submission, each with a seed of its own: the server keeps a replay once,
# so a replay sent again would be answered from its store.
for seed in $(seq $((2 * burst))); do
    "$game" --headless --autoplay 1 --seed "$seed" --record "$work/run$seed.txt" --data-dir "$work/gamedata$seed" >"$work/run$seed.json" &
    (( seed % 8 == 0 )) && wait
done
wait

dotnet "$work/bin/Quibrel.Server.dll" --urls "$url" --data-dir "$work/data" --Logging:LogLevel:Default=Warning \
    --RateLimits:PerAddress=100000000 --RateLimits:PerEmail=100000000 --Scores:Game="$game" \
    --Scores:SubmissionsPerMinute=1000 --Scores:RequireTicket=false --Scores:Isolation="$isolation" \
    --Scores:QueueLimit=100000 ${WORKERS:+--Scores:Workers=$WORKERS} >"$work/server.log" 2>&1 &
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
body() { python3 -c 'import json,sys; print(json.dumps({"level":1,"mode":"map","score":json.load(open(sys.argv[1]))["score"],"replay":open(sys.argv[2]).read(),"version":sys.argv[3]}))' \
    "$work/run$1.json" "$work/run$1.txt" "$build"; }

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]*1000 " ms"}'; }
for _ in $(seq 3); do login >/dev/null; done
echo "login alone:        $(for _ in $(seq "$logins"); do login; done | median)"
for i in $(seq "$burst"); do body "$i" >"$work/body$i.json"; done
start=$(date +%s.%N)
for i in $(seq "$burst"); do
    curl -s -o /dev/null -w '%{http_code}\n' -H 'Content-Type: application/json' -H "Authorization: Bearer $token" \
        --data-binary "@$work/body$i.json" "$url/scores/submit" >>"$work/codes" &
done
echo "login during burst: $(for _ in $(seq "$logins"); do login; done | median)"
wait $(jobs -p | grep -v "^$server$") 2>/dev/null || true
end=$(date +%s.%N)
echo "burst of $burst submissions ($isolation): $(sort "$work/codes" | uniq -c | tr '\n' ' ')in $(echo "$end - $start" | bc) s"

# What verifying costs, with nothing else running: the server's CPU and its games' (a child's
# times count once it has been waited for, which the server does for each replay).
cpu() { awk '{print ($14 + $15 + $16 + $17) / '"$(getconf CLK_TCK)"'}' "/proc/$server/stat"; }
for i in $(seq "$burst"); do body $((burst + i)) >"$work/again$i.json"; done
cpu_before=$(cpu)
for i in $(seq "$burst"); do
    curl -s -o /dev/null -w '%{http_code}\n' -H 'Content-Type: application/json' -H "Authorization: Bearer $token" \
        --data-binary "@$work/again$i.json" "$url/scores/submit" >>"$work/again" &
done
wait $(jobs -p | grep -v "^$server$") 2>/dev/null || true
cpu_after=$(cpu)
verified=$(grep -c '^200$' "$work/again" || true)
echo "server CPU per verified run: $(echo "scale=1; ($cpu_after - $cpu_before) * 1000 / $verified" | bc) ms" \
    "($(echo "scale=1; $verified / ($cpu_after - $cpu_before)" | bc) verified runs per second per core)"
