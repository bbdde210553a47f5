#!/usr/bin/env bash
# Remakes docs/screenshots/ from the scenario scripts, played in a window under Xvfb: the menus, the settings
# page and the HUD in English (en/) and Chinese (zh/), the seven places, fights, soldiers and weapons once.
# Pictures are stored as JPEG (quality 88) to keep the repository small. Needs xvfb-run and ImageMagick.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"
dotnet build src/Kestrel.Desktop -c Release -v quiet -nologo >/dev/null
exe="$repo/src/Kestrel.Desktop/bin/Release/net10.0/kestrel.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out="$repo/docs/screenshots"

# play SCRIPT LANG SIZE [options…]: runs the script from a scratch folder, so its relative paths land there.
play() {
  local script=$1 lang=$2 size=$3; shift 3
  local dir="$work/$lang-$size"
  mkdir -p "$dir/docs/screenshots"
  echo "  $script ($lang, $size)"
  (cd "$dir" && xvfb-run -a -s "-screen 0 1920x1400x24" dotnet "$exe" --lang "$lang" --windowed "$size" \
     --profile "$(mktemp -d)" --script "$repo/scripts/$script" "$@" >/dev/null)
}
# keep DIR NAME… : converts the named pictures a run left in DIR to JPEG under docs/screenshots/.
keep() {
  local from=$1 to=$2; shift 2
  mkdir -p "$out/$to"
  for name in "$@"; do convert "$from/$name.png" -quality 88 "$out/$to/$name.jpg"; done
}

rm -rf "$out"
for lang in en zh; do
  play screenshots.script "$lang" 1280x720 --clock 2026-01-05T10:00:00 --seed 1
  play desktop-screenshots.script "$lang" 1280x720 --seed 7
  play level-screenshots.script "$lang" 1280x720 --seed 7
  play host-screenshots.script "$lang" 1280x720 --host desktop
  play screenshots.script "$lang" 720x1280 --clock 2026-01-05T10:00:00 --seed 1
  s="$work/$lang-1280x720/docs/screenshots"
  keep "$s" "$lang" first-run main-menu weapon-shop weapon-upgrade level-selection mission-briefing mission-trial \
    daily-reward spin-wheel settings-controls settings-keys settings-video hud-hints level-hud level-scope-hud \
    level-pause level-complete level-fail toast video privacy
  p="$work/$lang-720x1280/docs/screenshots"
  for name in main-menu weapon-shop weapon-upgrade mission-briefing; do convert "$p/$name.png" -quality 88 "$out/$lang/$name-portrait.jpg"; done
done

play env-screenshots.script en 1280x720 --seed 7
play env-fight.script en 1280x720 --seed 7
play grenade.script en 1280x720 --seed 7
play level-feedback.script en 1280x720 --seed 7
play kill-camera.script en 1280x720 --seed 7
play snow-scope.script en 1280x720 --seed 7
s="$work/en-1280x720/docs/screenshots"
keep "$s" . snow-scope snow-hud env-0 env-1 env-2 env-3 env-4 env-5 env-6 grenade damage-direction hud-progress scope-breath enemy-marker kill-camera
for e in 0 1 2 3 4 5 6; do keep "$s" . "env-$e-fight-b"; done
play env-screenshots.script en 720x1280 --seed 7
for e in 2 3; do convert "$work/en-720x1280/docs/screenshots/env-$e.png" -quality 88 "$out/env-$e-portrait.jpg"; done

# Soldiers and weapons write to /tmp folders of their own.
play soldier.script en 1280x720 --seed 1
convert /tmp/soldiers/soldier.png -quality 88 "$out/soldier.jpg"
convert /tmp/soldiers/soldier-50m.png -quality 88 "$out/soldier-50m.jpg"
play tactics.script en 1280x720 --seed 3
convert /tmp/tactics/marksman-glint-scope.png -quality 88 "$out/marksman-glint.jpg"
convert /tmp/tactics/flank-1.png -quality 88 "$out/flank.jpg"
play weapons-in-hand.script en 1280x720 --seed 7
for i in 1 2 3 4 5 6 7 8 9 10; do convert "/tmp/weapons-in-hand/$i.png" -crop 800x450+480+270 +repage "$work/w$i.png"; done
montage "$work"/w{1,2,3,4,5,6,7,8,9,10}.png -tile 5x2 -geometry 400x225+2+2 -quality 88 "$out/weapons-in-hand.jpg"
# Before and after: the places and the weapons as the first release drew them, above today's.
before="$work/before"; mkdir -p "$before"
for f in env-0 env-2 env-3 env-5 weapons-in-hand; do git show "d894f8d:docs/screenshots/$f.png" > "$before/$f.png"; done
montage "$before"/{env-0,env-2,env-3,env-5,weapons-in-hand}.png "$out"/{env-0,env-2,env-3,env-5,weapons-in-hand}.jpg \
  -tile 5x2 -geometry 384x216+2+2 -quality 85 "$out/before-after.jpg"
echo "docs/screenshots: $(find "$out" -type f | wc -l) pictures, $(du -sh "$out" | cut -f1)"
