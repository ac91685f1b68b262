#!/usr/bin/env bash
# Installs the Debian packages the game and its window tests need when the machine lacks them:
# an OpenGL driver, Xvfb for headless windows (with the X test extension's client library, which the
# window tests play input through), a desktop for the live window tests (the openbox window manager,
# xdotool for the player's hands, x11-utils to find the window's frame and setxkbmap for a Persian keyboard), strace for the test that
# watches a save reach the disk, and fonts with the Persian presentation forms.
# Without root or sudo it names what is missing and carries on.
set -u

need=()
[ "${1:-}" = "--play" ] || { command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth); }
[ "${1:-}" = "--play" ] || { command -v strace >/dev/null 2>&1 || need+=(strace); }
[ "${1:-}" = "--play" ] || { ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need+=(libxtst6); }
[ "${1:-}" = "--play" ] || { command -v openbox >/dev/null 2>&1 || need+=(openbox); }
[ "${1:-}" = "--play" ] || { command -v xdotool >/dev/null 2>&1 || need+=(xdotool); }
[ "${1:-}" = "--play" ] || { command -v xprop >/dev/null 2>&1 && command -v xwininfo >/dev/null 2>&1 || need+=(x11-utils); }
[ "${1:-}" = "--play" ] || { command -v setxkbmap >/dev/null 2>&1 || need+=(x11-xkb-utils); }
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
fc-list ':charset=fe8e fb8f' 2>/dev/null | grep -q . || need+=(fonts-dejavu-core)
fc-list 2>/dev/null | grep -qi 'Noto Naskh Arabic' || need+=(fonts-noto-core)

[ ${#need[@]} -eq 0 ] && exit 0

sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo"
  else
    echo "Missing Debian packages: ${need[*]} (install them with apt-get as root)." >&2
    exit 0
  fi
fi

echo "Installing: ${need[*]}"
$sudo apt-get update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" \
  || echo "Installing ${need[*]} failed; the game may lack its window or fonts." >&2
exit 0
