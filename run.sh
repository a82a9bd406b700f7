#!/usr/bin/env bash
# Installs what a fresh Debian or Ubuntu machine lacks, then plays the game or runs the test suite.
#   ./run.sh [game options]   play (options as for the game: --scene NAME, --dev, ...)
#   ./run.sh test             run the test suite, with a throwaway PostgreSQL server unless LUNAVEILS_TEST_POSTGRES
#                             names one
# Works as root and as a user with sudo; nothing is installed when nothing is missing.
set -euo pipefail
cd "$(dirname "$0")"

mode=play
if [ "${1:-}" = test ]; then mode=test; shift; fi

as_root() {
  if [ "$(id -u)" -eq 0 ]; then
    "$@"
  elif command -v sudo >/dev/null 2>&1; then
    sudo "$@"
  else
    echo "run.sh: installing needs root; run it as root, or as a user with sudo." >&2
    exit 1
  fi
}

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

packages=(libgl1 libglx-mesa0 libx11-6 fontconfig fonts-dejavu-core)
# The tests, and a game started without a display, draw into a virtual screen.
if [ "$mode" = test ] || [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then packages+=(xvfb xauth); fi
# The window tests press keys on the game's window and look at it.
if [ "$mode" = test ]; then packages+=(xdotool x11-apps); fi
# The back-end's storage tests run on PostgreSQL too, on a throwaway server of the run's own unless one is named.
has_pg() { ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; }
if [ "$mode" = test ] && [ -z "${LUNAVEILS_TEST_POSTGRES:-}" ] && ! has_pg; then packages+=(postgresql); fi

need=()
for p in "${packages[@]}"; do
  if [ "$p" = postgresql ] || ! installed "$p"; then need+=("$p"); fi
done
has_sdk() { command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; }
if ! has_sdk; then need+=(dotnet-sdk-10.0); fi

if [ ${#need[@]} -gt 0 ]; then
  echo "run.sh: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  as_root apt-get update -qq
  if ! has_sdk && ! apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1; then
    # Debian carries no .NET SDK: Microsoft's signed package feed for this release provides it.
    . /etc/os-release
    as_root apt-get install -y -qq ca-certificates wget >/dev/null
    feed=$(mktemp --suffix=.deb)
    wget -q -O "$feed" "https://packages.microsoft.com/config/${ID}/${VERSION_ID}/packages-microsoft-prod.deb"
    as_root dpkg -i "$feed" >/dev/null
    rm -f "$feed"
    as_root apt-get update -qq
  fi
  as_root apt-get install -y -qq "${need[@]}" >/dev/null
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A PostgreSQL server of the test run's own: a fresh cluster in a temporary folder on a free loopback port, gone
# when the run ends. The tests find it through LUNAVEILS_TEST_POSTGRES; without one they report its cases skipped.
start_pg() {
  local pg_port
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
  pg_dir=$(mktemp -d)
  pg_port=$((20000 + RANDOM % 20000))
  while (exec 3<>"/dev/tcp/127.0.0.1/$pg_port") 2>/dev/null; do pg_port=$((pg_port + 1)); done
  pg_user=$(id -un)
  as_pg() { "$@"; }
  if [ "$(id -u)" -eq 0 ]; then
    # The server refuses to run as root.
    pg_user=postgres
    id postgres >/dev/null 2>&1 || useradd --system --home-dir "$pg_dir" postgres
    chown postgres "$pg_dir"
    as_pg() { runuser -u postgres -- "$@"; }
  fi
  stop_pg() { as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast stop >/dev/null 2>&1 || true; rm -rf "$pg_dir"; }
  trap stop_pg EXIT
  # Called where a failure must not end the script (set -e does not hold there): each step checks its own.
  as_pg "$pg_bin/initdb" -D "$pg_dir/data" -U "$pg_user" --auth=trust -E UTF8 >/dev/null || return 1
  as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w \
    -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=200 -c fsync=off" start >/dev/null || return 1
  export LUNAVEILS_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=$pg_user;Database=postgres"
  echo "run.sh: PostgreSQL for the storage tests on 127.0.0.1:$pg_port"
}

if [ "$mode" = test ]; then
  if [ -z "${LUNAVEILS_TEST_POSTGRES:-}" ]; then
    if has_pg; then start_pg || echo "run.sh: PostgreSQL did not start; its storage tests are reported as skipped." >&2
    else echo "run.sh: no PostgreSQL; its storage tests are reported as skipped." >&2; fi
  fi
  # Not exec: the throwaway server is stopped when the run ends.
  status=0
  dotnet test Lunaveils.sln -c Release || status=$?
  exit $status
fi

# The game is published precompiled (ReadyToRun) for this machine, so it starts without compiling its code first.
# It carries its own copy of the runtime, compiled with the game as one image: code the game uses from the runtime's
# libraries (generic collections of the game's own types above all) is then precompiled too, not compiled at start.
# The first run builds it, which takes a while; it is built again only when the sources, the content or the SDK
# changed. Its build files stay under artifacts/, apart from the normal build that `dotnet run` and the tests use.
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
out=artifacts/game
stamp=$out/.built-from
want="$rid $(dotnet --version) self-contained composite"
if [ ! -x "$out/Lunaveils" ] || [ ! -f "$stamp" ] || [ "$(cat "$stamp")" != "$want" ] \
  || [ -n "$(find src content Directory.Build.props Directory.Packages.props -newer "$stamp" \
       -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  echo "run.sh: building the game for $rid"
  rm -rf "$out"
  dotnet publish src/Lunaveils.Desktop -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
    --artifacts-path artifacts/build -o "$out" -v quiet -nologo
  echo "$want" > "$stamp"
fi
game=$out/Lunaveils
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display; the game runs on a virtual screen (use --screenshot PATH --frames N to see a frame)."
  exec xvfb-run -a "$game" "$@"
fi
exec "$game" "$@"
