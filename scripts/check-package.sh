#!/usr/bin/env bash
# Checks the packaged game where no .NET is installed: unpacks dist/kestrel-strike-*.tar.gz into a minimal
# Debian made with debootstrap (kept in /var/tmp between runs), plays scripts/package-check.script headless
# inside it as an unprivileged user, then plays the same package in a window under Xvfb on this machine.
# Needs root (debootstrap, chroot, mount). Usage: scripts/check-package.sh [TARBALL]
set -euo pipefail
cd "$(dirname "$0")/.."
tarball=${1:-$(ls -t dist/kestrel-strike-*-linux-x64.tar.gz 2>/dev/null | head -1)}
[ -n "$tarball" ] && [ -f "$tarball" ] || { echo "check-package: no package; run scripts/package.sh first" >&2; exit 2; }
root=${KESTREL_CLEAN_ROOT:-/var/tmp/kestrel-clean-bookworm}

if [ ! -x "$root/bin/sh" ]; then
  command -v debootstrap >/dev/null || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq debootstrap >/dev/null; }
  echo "check-package: making a clean Debian in $root"
  rm -rf "$root.tmp"
  debootstrap --variant=minbase bookworm "$root.tmp" http://deb.debian.org/debian >/dev/null
  mv "$root.tmp" "$root"
fi
if chroot "$root" sh -c 'command -v dotnet' >/dev/null 2>&1 || [ -d "$root/usr/share/dotnet" ]; then
  echo "check-package: $root has .NET in it; remove it and run again" >&2; exit 1
fi

game="$root/opt/kestrel-check"
cleanup() { umount "$root/proc" 2>/dev/null || true; rm -rf "$game"; }
trap cleanup EXIT
rm -rf "$game"; mkdir -p "$game"
tar -C "$game" -xzf "$tarball" --strip-components=1
cp scripts/package-check.script "$game/check.script"
mkdir -p "$game/home"; chown -R 65534:65534 "$game/home"
mountpoint -q "$root/proc" || mount -t proc proc "$root/proc"

echo "check-package: headless in a clean Debian without .NET"
chroot --userspec=65534:65534 "$root" env -i HOME=/opt/kestrel-check/home PATH=/usr/bin:/bin LANG=C.UTF-8 \
  /opt/kestrel-check/kestrel-strike --headless --script /opt/kestrel-check/check.script --seed 3

echo "check-package: in a window on this machine"
window=$(mktemp -d)
tar -C "$window" -xzf "$tarball" --strip-components=1
HOME="$window/home" xvfb-run -a -s "-screen 0 1280x720x24" "$window/kestrel-strike" \
  --profile "$window/profile" --script scripts/package-check.script --seed 3
rm -rf "$window"
echo "check-package: ok"
