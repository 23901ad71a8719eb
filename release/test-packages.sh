#!/usr/bin/env bash
# Builds the release and tries its Debian packages on this machine, as a player and an operator
# would: lintian finds no errors; the game package installs, `quibrel --version` and a
# screenshot under Xvfb run from the PATH with no .NET on it, and the package removes without
# a trace; the server's unit passes `systemd-analyze verify`, the server starts from the
# installed files as the unit starts it and serves the remote settings on loopback, and its
# package purges cleanly.
#
# Needs root, apt-get, dpkg-dev, lintian, systemd (for systemd-analyze), jq, curl, xvfb,
# desktop-file-utils, appstream and strace;
# .ci/run installs them. Where packages cannot be installed it says so and exits 0.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
say() { printf 'test-packages: %s\n' "$*"; }
fail() { printf 'test-packages: FAILED: %s\n' "$*" >&2; exit 1; }

if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null; then
    say "skipped: installing packages needs root and apt-get"
    exit 0
fi
for tool in dpkg-deb lintian systemd-analyze jq curl xvfb-run setpriv desktop-file-validate appstreamcli strace; do
    command -v "$tool" >/dev/null || fail "$tool is missing (apt-get install dpkg-dev lintian systemd jq curl xvfb desktop-file-utils appstream strace)"
done
for pkg in quibrel quibrel-server; do
    if dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q 'installed'; then
        say "skipped: $pkg is already installed here, and this test does not touch an existing install"
        exit 0
    fi
done

if [ -e /var/lib/quibrel-server ]; then
    say "skipped: /var/lib/quibrel-server exists (a server's data), and this test does not touch it"
    exit 0
fi

tmp="$(mktemp -d "${TMPDIR:-/tmp}/quibrel-pkgtest.XXXXXX")"
installed=()
server_pid=""
user_existed=0
getent passwd quibrel-server >/dev/null && user_existed=1
stop_server() { # the server is strace's child: end it, and strace ends with it
    [ -n "$server_pid" ] || return 0
    local child
    child="$(ps -o pid= --ppid "$server_pid" | tr -d ' ')"
    if [ -n "$child" ]; then kill "$child" 2>/dev/null || true; else kill "$server_pid" 2>/dev/null || true; fi
    wait "$server_pid" 2>/dev/null || true
    server_pid=""
}
cleanup() {
    stop_server
    for pkg in "${installed[@]}"; do
        dpkg --purge "$pkg" >/dev/null 2>&1 || true
    done
    rm -rf /var/lib/quibrel-server
    if [ "$user_existed" = 0 ] && getent passwd quibrel-server >/dev/null; then
        deluser --system --quiet quibrel-server >/dev/null 2>&1 || userdel quibrel-server 2>/dev/null || true
    fi
    rm -rf "$tmp"
}
trap cleanup EXIT

apt_install() { # the package's dependencies come from the archive: refresh the lists once if they are stale
    local install=(apt-get install -y -q --no-install-recommends -o DPkg::Lock::Timeout=300 "$@")
    "${install[@]}" >"$tmp/apt.log" 2>&1 && return 0
    apt-get update -q -o DPkg::Lock::Timeout=300 >>"$tmp/apt.log" 2>&1 || true
    "${install[@]}" >>"$tmp/apt.log" 2>&1 || { cat "$tmp/apt.log" >&2; fail "apt-get install $*"; }
}

# --- Build and check -----------------------------------------------------------------------
"$here/build.sh" --allow-dirty --fast --out "$tmp/dist" | sed 's/^/  /'
build_id="$(cat "$tmp/dist/BUILD_ID")"
game_deb="$(ls "$tmp"/dist/quibrel_*_amd64.deb)"
server_deb="$(ls "$tmp"/dist/quibrel-server_*_amd64.deb)"

say "lintian"
lintian_rc=0
lintian --fail-on error "$game_deb" "$server_deb" >"$tmp/lintian.log" 2>&1 || lintian_rc=$?
grep -v '^running with root privileges' "$tmp/lintian.log" | sed 's/^/  /' || true
[ "$lintian_rc" = 0 ] || fail "lintian reports errors"

# --- The game ------------------------------------------------------------------------------
say "installing $(basename "$game_deb")"
installed+=(quibrel)
apt_install "$game_deb"
[ "$(command -v quibrel)" = /usr/bin/quibrel ] || fail "quibrel is not /usr/bin/quibrel on the PATH"
desktop-file-validate /usr/share/applications/org.quibrel.Quibrel.desktop || fail "the menu entry does not validate"
# A clicked quibrel://level/ link starts the game with the link.
grep -qx 'MimeType=x-scheme-handler/quibrel;' /usr/share/applications/org.quibrel.Quibrel.desktop \
    && grep -qx 'Exec=quibrel %u' /usr/share/applications/org.quibrel.Quibrel.desktop \
    || fail "the menu entry does not take quibrel:// links"
appstreamcli validate --no-net --explain /usr/share/metainfo/org.quibrel.Quibrel.metainfo.xml >"$tmp/appstream.log" 2>&1 \
    || { cat "$tmp/appstream.log" >&2; fail "the AppStream metainfo does not validate"; }
for size in 16 32 48 128 256 512; do
    [ -s "/usr/share/icons/hicolor/${size}x${size}/apps/quibrel.png" ] || fail "no ${size}x${size} icon"
done
say "menu entry, metainfo and icons in place and valid"
jq -e '.runtimeOptions.includedFrameworks' /usr/lib/quibrel/Quibrel.Desktop.runtimeconfig.json >/dev/null \
    || fail "the installed game is not a self-contained build"

# A PATH that reaches the game and nothing of .NET, and a home of its own.
mkdir -p "$tmp/path" "$tmp/home"
ln -s /usr/bin/quibrel "$tmp/path/quibrel"
player=(env -i PATH="$tmp/path" HOME="$tmp/home" DOTNET_ROOT=/nonexistent)

version="$("${player[@]}" quibrel --version)" || fail "quibrel --version exited with $?"
[[ "$version" == "quibrel "*" (build $build_id)" ]] || fail "quibrel --version said '$version', not build $build_id"
say "quibrel --version: $version"

before="$(find /usr/lib/quibrel | sort | md5sum)"
shot="$tmp/home/shot.png"
# The display is Xvfb's, so it is handed on inside xvfb-run.
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i PATH="$1" HOME="$2" DOTNET_ROOT=/nonexistent \
        DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" quibrel --screenshot "$3" --scene HomeScene --seconds 1' \
    sh "$tmp/path" "$tmp/home" "$shot" >"$tmp/shot.log" 2>&1 || { cat "$tmp/shot.log" >&2; fail "quibrel --screenshot under Xvfb"; }
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the screenshot is not a PNG"
size="$(od -An -tu1 -j16 -N8 "$shot" | awk '{ print $3 * 256 + $4 "x" $7 * 256 + $8 }')"
[ "$size" = 540x960 ] || fail "the screenshot is $size, not 540x960"
[ -s "$tmp/home/.local/share/quibrel/quibrel.log" ] || fail "the game kept no log in the player's XDG data folder"
[ "$(find /usr/lib/quibrel | sort | md5sum)" = "$before" ] || fail "the game wrote into /usr/lib/quibrel"
say "quibrel --screenshot under Xvfb: a 540x960 PNG; data in ~/.local/share/quibrel"

say "removing quibrel"
dpkg-deb -c "$game_deb" | awk '{ print $6 }' | sed 's|^\./|/|; s|/$||' | grep -v '^$' >"$tmp/game-files"
apt-get purge -y -q -o DPkg::Lock::Timeout=300 quibrel >"$tmp/apt.log" 2>&1 || { cat "$tmp/apt.log" >&2; fail "apt-get purge quibrel"; }
installed=()
left="$(while read -r f; do
    # What another package also owns (shared folders) stays, rightly.
    if [ -e "$f" ] || [ -L "$f" ]; then dpkg -S "$f" >/dev/null 2>&1 || echo "$f"; fi
done <"$tmp/game-files")"
[ -z "$left" ] || fail "left behind after removal: $left"
say "the game package removes cleanly"

# --- The server ----------------------------------------------------------------------------
say "installing $(basename "$server_deb")"
installed+=(quibrel-server)
apt_install "$server_deb"
server_version="$(env -i PATH=/usr/bin:/bin quibrel-server --version)" || fail "quibrel-server --version exited with $?"
[[ "$server_version" == "quibrel-server "*" (build $build_id)" ]] || fail "quibrel-server --version said '$server_version'"
say "quibrel-server --version: $server_version"
unit=/lib/systemd/system/quibrel-server.service
systemd-analyze verify "$unit" 2>&1 | sed 's/^/  /'
[ -z "$(systemd-analyze verify "$unit" 2>&1)" ] || fail "systemd-analyze verify $unit"
say "systemd-analyze verify: clean; $(systemd-analyze security --offline=true "$unit" 2>/dev/null | tail -n 1 | sed 's/^→ //')"

[ "$(stat -c %U:%G:%a /etc/quibrel-server/appsettings.json)" = root:quibrel-server:640 ] \
    || fail "/etc/quibrel-server/appsettings.json is $(stat -c %U:%G:%a /etc/quibrel-server/appsettings.json)"
[ "$(stat -c %U:%a /var/lib/quibrel-server)" = quibrel-server:700 ] || fail "/var/lib/quibrel-server is not the service's"

# Start it the way the unit does: its user, its command, its folder and environment, no new
# privileges; only the address moves to a free loopback port, and a run may arrive sooner after its
# ticket than the game time it played (the bot plays far faster than a person). strace records its system calls,
# to hold against the unit's filter.
unit_value() { sed -n "s/^$1=//p" "$unit"; }
mapfile -t unit_env < <(unit_value Environment)
exec_start="$(unit_value ExecStart)"
(
    cd "$(unit_value WorkingDirectory)"
    exec strace -f -qq -o "$tmp/syscalls" setpriv --reuid="$(unit_value User)" --regid="$(unit_value Group)" \
        --init-groups --no-new-privs env -i "${unit_env[@]}" $exec_start --urls http://127.0.0.1:0 \
        --Scores:TicketSlack=01:00:00
) >"$tmp/server.log" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 1 150); do
    url="$(sed -n 's|.*Now listening on: \(http://127\.0\.0\.1:[0-9]*\).*|\1|p' "$tmp/server.log" | head -n 1)"
    [ -n "$url" ] && break
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.2
done
[ -n "$url" ] || { cat "$tmp/server.log" >&2; fail "the installed server did not start"; }
minimum="$(curl -fsS "$url/settings/MinimumZeltoTokenToRedeemForAllGames.php")" || fail "GET the redeem minimum"
skips="$(curl -fsS "$url/settings/Quibrel_ChangeTimesToSkip.php")" || fail "GET the skip prices"
[ "$minimum" = 250 ] && [ "$skips" = 1/2/3/5/10 ] || fail "remote settings answered '$minimum' and '$skips'"
health="$(curl -fsS "$url/healthz")" && [ "$health" = ok ] || fail "GET /healthz answered '${health:-nothing}'"
# A sign-up writes to the database and drops its code mail into the state directory.
curl -fsS -o /dev/null -H 'Content-Type: application/json' \
    -d '{"email":"packaged@quibrel.invalid","user_name":"packaged","password":"Packaged-test-1"}' "$url/auth/signup" \
    || fail "POST /auth/signup"
[ "$(stat -c %U /var/lib/quibrel-server/quibrel.db)" = quibrel-server ] || fail "no database in the state directory"
ls /var/lib/quibrel-server/mail/*.eml >/dev/null 2>&1 || fail "no code mail in /var/lib/quibrel-server/mail"
[ "$(stat -c %U:%a /var/lib/quibrel-server/hash.key)" = quibrel-server:600 ] || fail "no key file of the service's in the state directory"
say "the installed server answers /healthz and the remote settings on $url and signs up a player; data and key in /var/lib/quibrel-server"

# A run of the bot on the game the server carries is verified by replaying it there (Scores:Game).
game=/usr/lib/quibrel-server/game/Quibrel.Desktop
[ "$(jq -r .Scores.Game /etc/quibrel-server/appsettings.json)" = "$game" ] || fail "Scores:Game does not name $game"
[ ! -e "$(dirname "$game")/libraylib.so" ] || fail "the server's game carries raylib, which only a window needs"
code="$(sed -n 's/^Subject: .*: //p' /var/lib/quibrel-server/mail/*.eml | head -n 1 | tr -d '\r')"
curl -fsS -o /dev/null -H 'Content-Type: application/json' \
    -d "{\"email\":\"packaged@quibrel.invalid\",\"auth_code\":\"$code\",\"password\":\"Packaged-test-1\"}" "$url/auth/verifyCode" || fail "POST /auth/verifyCode"
token="$(curl -fsS -H 'Content-Type: application/json' \
    -d '{"email":"packaged@quibrel.invalid","password":"Packaged-test-1"}' "$url/auth/login" | jq -r .data.token)"
[ -n "$token" ] && [ "$token" != null ] || fail "POST /auth/login gave no token"
# The run plays from the seed of a ticket the server gave for it, as the game's runs do; the
# bot wins level 1 almost always, and a lost run is played again from a new ticket.
for attempt in 1 2 3 4 5; do
    curl -fsS -H "Authorization: Bearer $token" -H 'Content-Type: application/json' \
        -d '{"level":1,"mode":"map"}' "$url/scores/ticket" >"$tmp/ticket.json" || fail "POST /scores/ticket"
    ticket="$(jq -r .data.ticket "$tmp/ticket.json")"
    seed="$(jq -r .data.seed "$tmp/ticket.json")"
    [ -n "$ticket" ] && [ "$ticket" != null ] && [[ "$seed" =~ ^[0-9]+$ ]] || fail "POST /scores/ticket answered $(cat "$tmp/ticket.json")"
    rm -rf "$tmp/bot"
    "$game" --headless --autoplay 1 --seed "$seed" --record "$tmp/run.txt" --data-dir "$tmp/bot" >"$tmp/run.json" || fail "the server's game did not play a bot run"
    [ "$(jq -r .result "$tmp/run.json")" = won ] && break
    [ "$attempt" -lt 5 ] || fail "the bot lost level 1 five times from the server's seeds: $(cat "$tmp/run.json")"
done
score="$(jq .score "$tmp/run.json")"
build="$("$game" --version | sed -n 's/.*(build \(.*\))$/\1/p')"
jq -n --rawfile replay "$tmp/run.txt" --argjson score "$score" --arg build "$build" --arg ticket "$ticket" \
    '{level: 1, mode: "map", score: $score, replay: $replay, version: $build, ticket: $ticket}' >"$tmp/submit.json"
status="$(curl -sS -o "$tmp/submitted.json" -w '%{http_code}' -H "Authorization: Bearer $token" \
    -H 'Content-Type: application/json' --data-binary @"$tmp/submit.json" "$url/scores/submit")"
[ "$status" = 200 ] || { cat "$tmp/server.log" >&2; fail "POST /scores/submit answered $status: $(cat "$tmp/submitted.json")"; }
[ "$(curl -fsS "$url/scores/top?level=1" | jq '.data.entries[0].value')" = "$score" ] || fail "the verified run is not on the level's board"
say "a bot run of $score points, replayed on the game the server carries (build $build), is on the level's board"
stop_server

# Every system call the server made must pass the unit's SystemCallFilter= allow-list.
expand() { # a filter set -> its calls, one a line
    systemd-analyze syscall-filter "$1" | tail -n +2 | sed 's/^ *//' | grep -v -e '^#' -e '^$' |
        while read -r call; do case "$call" in @*) expand "$call" ;; *) echo "$call" ;; esac; done
}
for set in $(unit_value SystemCallFilter | grep -v '^~'); do
    case "$set" in @*) expand "$set" ;; *) echo "$set" ;; esac
done | sort -u >"$tmp/allowed"
sed -n '\|execve("/usr/lib/quibrel-server/Quibrel.Server"|,$p' "$tmp/syscalls" |
    sed -E 's/^[0-9]+ +//' | grep -oE '^[a-z_0-9]+\(' | tr -d '(' | sort -u >"$tmp/used"
[ -s "$tmp/used" ] || fail "strace recorded no system calls of the server"
outside="$(comm -23 "$tmp/used" "$tmp/allowed" | tr '\n' ' ')"
[ -z "$outside" ] || fail "the server makes system calls the unit's filter refuses: $outside"
say "its $(wc -l <"$tmp/used") kinds of system call all pass the unit's SystemCallFilter"

admin="$(runuser -u quibrel-server -- quibrel-server admin settings 2>&1)" || { echo "$admin" >&2; fail "quibrel-server admin settings"; }
grep -q 250 <<<"$admin" || fail "the admin command did not show the settings: $admin"
say "quibrel-server admin settings reads the installed settings"

# Reinstalling (the upgrade path of the maintainer scripts) keeps the operator's settings, their
# owner and mode, and the players' data.
jq '.RateLimits.PerEmail = 11' /etc/quibrel-server/appsettings.json >"$tmp/edited"
cat "$tmp/edited" >/etc/quibrel-server/appsettings.json
dpkg -i "$server_deb" </dev/null >"$tmp/dpkg.log" 2>&1 || { cat "$tmp/dpkg.log" >&2; fail "reinstalling quibrel-server"; }
[ "$(jq .RateLimits.PerEmail /etc/quibrel-server/appsettings.json)" = 11 ] || fail "a reinstall lost the operator's settings"
[ "$(stat -c %U:%G:%a /etc/quibrel-server/appsettings.json)" = root:quibrel-server:640 ] || fail "a reinstall changed the settings' mode"
[ -s /var/lib/quibrel-server/quibrel.db ] || fail "a reinstall lost the database"
say "a reinstall keeps the edited settings (0640, group quibrel-server) and the data"

apt-get purge -y -q -o DPkg::Lock::Timeout=300 quibrel-server >"$tmp/apt.log" 2>&1 || { cat "$tmp/apt.log" >&2; fail "apt-get purge quibrel-server"; }
installed=()
for f in /usr/lib/quibrel-server /etc/quibrel-server /usr/bin/quibrel-server "$unit"; do
    [ ! -e "$f" ] && [ ! -L "$f" ] || fail "$f is left after purging quibrel-server"
done
[ -s /var/lib/quibrel-server/quibrel.db ] || fail "purging the server package threw away the players' data"
say "the server package purges cleanly (keeping /var/lib/quibrel-server, the players' data)"
say "passed"
