#!/usr/bin/env bash
# Takes the screenshots of every screen at 540x960, 720x1280 and 1440x2560 into this folder
# (arcwire show SCREEN --screenshot), plus the high-contrast rings as a protanope and a
# deuteranope see them. Run from the repository root, with a display or under xvfb-run:
#   xvfb-run -a -s "-screen 0 1600x2700x24" bash docs/screenshots/take.sh
set -euo pipefail
out=docs/screenshots
dotnet build src/Arcwire.Desktop -c Release -v q -nologo >/dev/null
arcwire=src/Arcwire.Desktop/bin/Release/net10.0/arcwire
for size in 540x960 720x1280 1440x2560; do
  for screen in home play options game-over revive recharging win interstitial; do
    "$arcwire" show "$screen" --window-size "$size" --screenshot "$out/$screen-$size.png" >/dev/null
  done
  "$arcwire" show level 45 --window-size "$size" --screenshot "$out/level-45-$size.png" >/dev/null
done
# The high-contrast rings (two rings up at once on little level 14), and as colour-blind viewers see them.
settings=$(mktemp -d)
trap 'rm -rf "$settings"' EXIT
echo '{ "high_contrast_rings": true }' > "$settings/settings.json"
"$arcwire" show level 14 --data-dir "$settings" --window-size 720x1280 --at-frame 8 --screenshot "$out/high-contrast-rings-720x1280.png" >/dev/null
"$arcwire" show level 14 --window-size 720x1280 --at-frame 8 --screenshot "$settings/neon.png" >/dev/null
for viewer in protanopia deuteranopia; do
  "$arcwire" colour-vision "$out/high-contrast-rings-720x1280.png" "$out/high-contrast-rings-$viewer-720x1280.png" --as "$viewer"
  "$arcwire" colour-vision "$settings/neon.png" "$out/neon-rings-$viewer-720x1280.png" --as "$viewer"
done
