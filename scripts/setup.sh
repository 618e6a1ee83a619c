#!/usr/bin/env bash
# Installs the system packages Felt needs when they are missing, and the
# per-checkout build key. Safe to run again: it does nothing when all is there.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# The one list of system packages.
packages=(
  libluajit-5.1-2 liblua5.1-0          # Lua runtimes (LuaJIT default, PUC Lua 5.1 with FELT_LUA=lua5.1)
  lua-lpeg lua-bitop lua-socket lua-cjson  # native Lua modules the scripts require
  fonts-noto-core fonts-noto-cjk fontconfig  # glyphs for every boot language
  libgl1-mesa-dri libgl1 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6  # window and GL under Mesa
  xvfb xdotool x11-apps                # a display and input for end-to-end tests
  openbox wmctrl                       # a window manager to iconify and restore the game window in the pause test
  xclip                                # reads the game window's clipboard from outside in the bridge test
  iproute2                             # ss -K cuts the sample game's connection in its window test (a lost connection)
  dbus-daemon                          # a private session bus for the desktop portal test
  unzip                                # baseline of the unpack benchmark
  protobuf-compiler                    # protoc: the "pb" module is checked against it in the tests
  chromium                             # the web view's browser engine, driven headless over the DevTools protocol
  ffmpeg                               # felt-server makes the rewarded-video ad creative (WebM) with it
  curl                                 # baseline of the hot-update benchmark (with unzip and coreutils' sha256sum)
  gcc libc6-dev                        # builds the C baseline of the Lua call benchmarks
  love                                 # LÖVE: the engine the window and start-up benchmarks compare against
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}"
  if [[ $(id -u) -eq 0 ]]; then
    sudo=()
  elif command -v sudo >/dev/null 2>&1; then
    sudo=(sudo)
  else
    echo "setup: these system packages are missing and I cannot install them (not root, no sudo): ${missing[*]}" >&2
    echo "setup: install them with your package manager, then run this again." >&2
    exit 1
  fi
  if ! "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}" >/tmp/felt-setup-apt.log 2>&1; then
    "${sudo[@]}" apt-get update -qq >>/tmp/felt-setup-apt.log 2>&1 || true
    if ! "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}" >>/tmp/felt-setup-apt.log 2>&1; then
      echo "setup: apt-get could not install ${missing[*]}; see /tmp/felt-setup-apt.log" >&2
      exit 1
    fi
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is missing (dotnet not on PATH); install it and run this again." >&2
  exit 1
fi

# The archive password and cipher key is a build setting, never in the source:
# a random key per checkout unless FELT_SECRET_KEY is set.
key_file="$here/.felt-secret-key"
if [[ -z "${FELT_SECRET_KEY:-}" && ! -s "$key_file" ]]; then
  head -c 8 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$key_file"
  echo "setup: made a new build key in .felt-secret-key"
fi
