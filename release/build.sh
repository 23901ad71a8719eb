#!/usr/bin/env bash
# Builds a release from the committed sources: self-contained linux-x64 builds of the game and
# the server (no .NET needed to run them), as tarballs and as Debian packages, into dist/.
#
#   release/build.sh [--allow-dirty] [--out DIR] [--site URL] [--fast]
#
# The build id, which `quibrel --version` prints, names the commit: its UTC date and time and
# its hash, e.g. 20261223.221309.bc1f6b0bd0d6. A tree with uncommitted changes is refused
# unless --allow-dirty is given; then those changes are built too and the id ends in ".dirty".
# Untracked files never go into a release. --fast packs with quick compression (for tests).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
out="$repo/dist"
site="https://quibrel.example.com"
maintainer="Quibrel developers <dev@quibrel.invalid>"
allow_dirty=0
compression=(-Zxz)
tar_gzip="gzip -9n"

while [ $# -gt 0 ]; do
    case "$1" in
        --allow-dirty) allow_dirty=1 ;;
        --out) out="$(realpath -m "${2:?--out needs a folder}")"; shift ;;
        --site) site="${2:?--site needs a URL}"; shift ;;
        --fast) compression=(-Zgzip -z1); tar_gzip="gzip -1n" ;;
        -h|--help) sed -n '2,11s/^# \{0,1\}//p' "$0"; exit 0 ;;
        *) echo "build.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
    esac
    shift
done

# The site goes into sed replacements, the control files and XML: a plain https URL only.
[[ "$site" =~ ^https://[A-Za-z0-9.-]+(:[0-9]+)?(/[A-Za-z0-9._~/-]*)?$ ]] \
    || { echo "build.sh: --site takes a plain https:// URL (letters, digits, . - _ ~ /), not '$site'" >&2; exit 2; }
site="${site%/}"

for tool in git dotnet dpkg-deb dpkg-shlibdeps strip jq gzip tar; do
    command -v "$tool" >/dev/null || { echo "build.sh: $tool is missing (apt-get install git dpkg-dev jq, and the .NET SDK)" >&2; exit 1; }
done

say() { printf '%s %s\n' "$(date -u +%H:%M:%S)" "$*"; }

# --- What to build -------------------------------------------------------------------------
cd "$repo"
head="$(git rev-parse --verify HEAD)"
tree="$head"
suffix=""
if [ -n "$(git status --porcelain --untracked-files=no)" ]; then
    if [ "$allow_dirty" != 1 ]; then
        echo "build.sh: the checkout has uncommitted changes; commit them or pass --allow-dirty" >&2
        exit 1
    fi
    tree="$(git stash create)"
    suffix=".dirty"
fi
stamp="$(TZ=UTC git show -s --format=%cd --date=format-local:%Y%m%d.%H%M%S "$head")"
build_id="$stamp.$(git rev-parse --short=12 "$head")$suffix"
version="$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' Directory.Build.props)"
[ -n "$version" ] || { echo "build.sh: no VersionPrefix in Directory.Build.props" >&2; exit 1; }
# "~" sorts before the release itself, so a later plain $version package replaces these builds.
deb_version="$version~git$stamp.$(git rev-parse --short=12 "$head")$suffix"
release_date="$(TZ=UTC git show -s --format=%cd --date=format-local:%Y-%m-%d "$head")"
changelog_date="$(git show -s --format=%cD "$head")"
say "building Quibrel $version, build $build_id"

work="$(mktemp -d "${TMPDIR:-/tmp}/quibrel-release.XXXXXX")"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src" "$out"
git archive --format=tar "$tree" | tar -x -C "$work/src"

# --- Self-contained builds -----------------------------------------------------------------
publish() { # project, output folder
    say "publishing $1"
    # No .git in the exported tree: the build id is handed in rather than read by Source Link.
    dotnet publish "$work/src/src/$1" -c Release -r linux-x64 --self-contained true --nologo -v quiet \
        -p:SourceRevisionId="$build_id" -p:EnableSourceControlManagerQueries=false \
        -p:ContinuousIntegrationBuild=true -o "$2"
    # The LTTng trace provider would pull in liblttng-ust for tracing nobody asked for.
    rm -f "$2/libcoreclrtraceptprovider.so"
    # raylib and SQLite come with their symbol tables; nothing at run time reads them.
    find "$2" -name '*.so' -exec strip --strip-unneeded {} +
    find "$2" -type d -exec chmod 0755 {} +
    find "$2" -type f -exec chmod 0644 {} +
    chmod 0755 "$2/$1" "$2/createdump"
}
publish Quibrel.Desktop "$work/game"
publish Quibrel.Server "$work/server"

for built in game/Quibrel.Desktop server/Quibrel.Server; do
    "$work/$built" --version | grep -qF "(build $build_id)" \
        || { echo "build.sh: $built does not report build $build_id" >&2; exit 1; }
done

# The server verifies submitted runs by replaying them on the game's headless host, of the very
# build it serves (Scores:Game): it carries that build beside itself in game/. The headless host
# never opens a window, so raylib stays out (and with it the desktop's libraries from the
# server's dependencies).
cp -a "$work/game" "$work/server/game"
rm -f "$work/server/game/"libraylib.so*
jq --indent 2 '.Scores.Game = "game/Quibrel.Desktop"' "$work/server/appsettings.json" >"$work/appsettings.json"
mv "$work/appsettings.json" "$work/server/appsettings.json"
chmod 0644 "$work/server/appsettings.json"
"$work/server/game/Quibrel.Desktop" --version | grep -qF "(build $build_id)" \
    || { echo "build.sh: the server's game does not report build $build_id" >&2; exit 1; }

rm -rf "$out/quibrel-linux-x64" "$out/quibrel-server-linux-x64" "$out"/quibrel-*-linux-x64.tar.gz
cp -a "$work/game" "$out/quibrel-linux-x64"
cp -a "$work/server" "$out/quibrel-server-linux-x64"
say "writing tarballs"
tar -C "$out" --owner=0 --group=0 --sort=name -I "$tar_gzip" -cf "$out/quibrel-$version-$build_id-linux-x64.tar.gz" quibrel-linux-x64
tar -C "$out" --owner=0 --group=0 --sort=name -I "$tar_gzip" -cf "$out/quibrel-server-$version-$build_id-linux-x64.tar.gz" quibrel-server-linux-x64

# --- Debian packages -----------------------------------------------------------------------
fill() { # template -> stdout
    sed -e "s|@VERSION@|$deb_version|g" -e "s|@SITE@|$site|g" -e "s|@DATE@|$release_date|g" \
        -e "s|@BUILD_ID@|$build_id|g" -e "s|@MAINTAINER@|$maintainer|g" "$1"
}

changelog() { # package -> gzipped Debian changelog on stdout
    printf '%s (%s) unstable; urgency=medium\n\n  * Build %s,\n    of commit %s.\n\n -- %s  %s\n' \
        "$1" "$deb_version" "$build_id" "$head" "$maintainer" "$changelog_date" | gzip -9n
}

shlibs() { # folder -> the shared-library dependencies of its ELF files
    local elves
    mapfile -t elves < <(find "$1" -type f \( -name '*.so' -o -perm -u+x \))
    local found
    found="$(cd "$work/shlibs" && dpkg-shlibdeps -O "${elves[@]}" 2>"$work/shlibs/warnings" | sed -n 's/^shlibs:Depends=//p')"
    [ -n "$found" ] || { cat "$work/shlibs/warnings" >&2; echo "build.sh: dpkg-shlibdeps found nothing in $1" >&2; exit 1; }
    printf '%s' "$found"
}
mkdir -p "$work/shlibs/debian"
printf 'Source: quibrel\n\nPackage: quibrel\nArchitecture: amd64\n' >"$work/shlibs/debian/control"

overrides() { # root package: the lintian findings that are known and explained
    mkdir -p "$1/usr/share/lintian/overrides"
    install -m 0644 "$here/lintian-overrides" "$1/usr/share/lintian/overrides/$2"
    sed -i "s|@PACKAGE@|$2|g" "$1/usr/share/lintian/overrides/$2"
}

finish() { # root package -> dist/package_version_amd64.deb
    local root="$1" name="$2" size
    find "$root" -path "$root/DEBIAN" -prune -o -type d -exec chmod 0755 {} +
    size="$(du -sk --apparent-size --exclude=DEBIAN "$root" | cut -f1)"
    sed -i "s|@INSTALLED_SIZE@|$size|" "$root/DEBIAN/control"
    (cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
    local deb="$out/${name}_${deb_version}_amd64.deb"
    rm -f "$out/${name}"_*_amd64.deb
    say "packing $(basename "$deb")"
    dpkg-deb --root-owner-group "${compression[@]}" --build "$root" "$deb" >/dev/null
}

# The game: /usr/lib/quibrel, /usr/bin/quibrel, a menu entry, icons, AppStream metainfo.
g="$work/pkg-game"
mkdir -p "$g/DEBIAN" "$g/usr/lib" "$g/usr/bin" "$g/usr/share/applications" "$g/usr/share/metainfo" \
    "$g/usr/share/doc/quibrel" "$g/usr/share/man/man6"
cp -a "$work/game" "$g/usr/lib/quibrel"
# On the PATH of every shell, and where Debian keeps games (not on root's PATH).
mkdir -p "$g/usr/games"
ln -s ../lib/quibrel/Quibrel.Desktop "$g/usr/bin/quibrel"
ln -s ../lib/quibrel/Quibrel.Desktop "$g/usr/games/quibrel"
"$work/game/Quibrel.Desktop" --icons "$g/usr/share/icons/hicolor" >/dev/null
find "$g/usr/share/icons" -type f -exec chmod 0644 {} +
install -m 0644 "$here/game/org.quibrel.Quibrel.desktop" "$g/usr/share/applications/"
fill "$here/game/org.quibrel.Quibrel.metainfo.xml" >"$g/usr/share/metainfo/org.quibrel.Quibrel.metainfo.xml"
# The metainfo shows the README's screenshots: each one it names must be in docs/screens.
for shot in $(sed -n 's|.*@SITE@/screens/\([^<]*\)</image>.*|\1|p' "$here/game/org.quibrel.Quibrel.metainfo.xml"); do
    [ -f "$work/src/docs/screens/$shot" ] || { echo "build.sh: the metainfo names docs/screens/$shot, which is not there" >&2; exit 1; }
done
install -m 0644 "$here/game/copyright" "$g/usr/share/doc/quibrel/copyright"
changelog quibrel >"$g/usr/share/doc/quibrel/changelog.gz"
gzip -9n <"$here/game/quibrel.6" >"$g/usr/share/man/man6/quibrel.6.gz"
fill "$here/game/control" | sed "s|@SHLIBS@|$(shlibs "$work/game")|" >"$g/DEBIAN/control"
overrides "$g" quibrel
find "$g/usr/share" -type f -exec chmod 0644 {} +
finish "$g" quibrel

# The server: /usr/lib/quibrel-server, settings in /etc, a hardened systemd unit.
s="$work/pkg-server"
mkdir -p "$s/DEBIAN" "$s/usr/lib" "$s/usr/bin" "$s/etc/quibrel-server" "$s/lib/systemd/system" \
    "$s/usr/share/doc/quibrel-server" "$s/usr/share/man/man8"
cp -a "$work/server" "$s/usr/lib/quibrel-server"
# The server reads appsettings.json beside itself; there it is the operator's file in /etc, with
# the service's address, its state directory, and log lines in the journal's format.
jq --indent 2 '{urls: "http://127.0.0.1:5080"} + . | .Server.DataDir = "/var/lib/quibrel-server"
        | .Scores.Game = "/usr/lib/quibrel-server/game/Quibrel.Desktop"
        | .Logging.Console.FormatterName = "systemd"' \
    "$work/server/appsettings.json" >"$s/etc/quibrel-server/appsettings.json"
rm "$s/usr/lib/quibrel-server/appsettings.json"
ln -s /etc/quibrel-server/appsettings.json "$s/usr/lib/quibrel-server/appsettings.json"
ln -s ../lib/quibrel-server/Quibrel.Server "$s/usr/bin/quibrel-server"
install -m 0644 "$here/server/quibrel-server.service" "$s/lib/systemd/system/"
install -m 0644 "$here/server/copyright" "$s/usr/share/doc/quibrel-server/copyright"
gzip -9n <"$work/src/src/Quibrel.Server/README.md" >"$s/usr/share/doc/quibrel-server/README.md.gz"
changelog quibrel-server >"$s/usr/share/doc/quibrel-server/changelog.gz"
gzip -9n <"$here/server/quibrel-server.8" >"$s/usr/share/man/man8/quibrel-server.8.gz"
find "$s/usr/share" -type f -exec chmod 0644 {} +
fill "$here/server/control" | sed "s|@SHLIBS@|$(shlibs "$work/server")|" >"$s/DEBIAN/control"
overrides "$s" quibrel-server
echo 'quibrel-server: embedded-library zlib [usr/lib/quibrel-server/game/libSystem.IO.Compression.Native.so]' \
    >>"$s/usr/share/lintian/overrides/quibrel-server"
install -m 0755 "$here/server/postinst" "$here/server/prerm" "$here/server/postrm" "$s/DEBIAN/"
echo /etc/quibrel-server/appsettings.json >"$s/DEBIAN/conffiles"
finish "$s" quibrel-server

printf '%s\n' "$build_id" >"$out/BUILD_ID"
say "done: $out"
ls -l "$out"/*.deb "$out"/*.tar.gz
