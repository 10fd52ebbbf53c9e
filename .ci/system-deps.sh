#!/usr/bin/env bash
# Installs the Debian packages the window and its tests need, when they are missing and we are
# root with apt-get; otherwise warns. Usage: system-deps.sh [--with-xvfb] [--with-postgres]
# (--with-postgres: Debian's PostgreSQL server, which the server's tests run against as well)
set -uo pipefail

have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
need=()
for arg in "$@"; do
  case "$arg" in
    --with-xvfb) command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
      # bench/play-timing.sh plays drags, wheel steps and taps on the virtual screen with it
      command -v xdotool >/dev/null 2>&1 || need+=(xdotool) ;;
    --with-postgres) ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql) ;;
  esac
done
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need+=(fonts-noto-cjk)
have_lib 'libGL.so.1 ' || need+=(libgl1)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || ls /usr/lib/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
# the window library loads these X client libraries at run time
have_lib libX11.so.6 || need+=(libx11-6)
have_lib libXrandr.so.2 || need+=(libxrandr2)
have_lib libXi.so.6 || need+=(libxi6)
have_lib libXcursor.so.1 || need+=(libxcursor1)
have_lib libXinerama.so.1 || need+=(libxinerama1)

if [ ${#need[@]} -eq 0 ]; then exit 0; fi
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null || echo "warning: could not install ${need[*]}" >&2
else
  echo "warning: missing ${need[*]}; the window (and its test) may not work" >&2
fi
exit 0
