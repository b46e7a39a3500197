#!/usr/bin/env bash
# Renders the sample campaign's pictures from the game itself: a few seconds of real races and
# the showroom under a virtual screen, cropped and scaled with ImageMagick to ad and button sizes.
# The races are seeded, so the pictures come out much alike each time. Needs xvfb-run and ImageMagick's convert
# (apt-get install xvfb imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in xvfb-run convert dotnet; do
  command -v "$tool" >/dev/null 2>&1 || { echo "make-sample-images: needs $tool" >&2; exit 1; }
done

out=campaigns/sample/images
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

dotnet build src/Truckline/Truckline.csproj -c Release -nologo -v quiet >/dev/null
game=src/Truckline/bin/Release/net10.0/Truckline.dll

# shot NAME TRUCK ARGS...: one 1280x720 frame of the game with truck TRUCK (1 to 5) owned and
# chosen, taken when it quits. Each shot has progress of its own in the scratch folder.
shot() {
  local name=$1 truck=$2; shift 2
  mkdir -p "$work/$name-data"
  printf '{"version":1,"values":{"currentCar":{"int":%d},"owned%d":{"int":1}}}\n' "$truck" "$(( truck - 1 ))" \
    >"$work/$name-data/prefs.json"
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --windowed --size 1280x720 --seed 1 \
      --data-dir "$work/$name-data" --screenshot "$work/$name.png" "$@" >"$work/$name.log" 2>&1; then
    cat "$work/$name.log" >&2
    echo "make-sample-images: the game did not run for $name" >&2
    exit 1
  fi
}

# picture SOURCE CROP SIZE OUTPUT [CAPTION]: a region of a frame at its ad size, with a caption
# on a dark band along the bottom, as a small palette PNG.
picture() {
  local source=$1 crop=$2 size=$3 output=$4 caption=${5:-}
  local w=${size%x*} h=${size#*x}
  local args=("$work/$source.png" -crop "$crop" +repage -resize "$size^" -gravity center -extent "$size")
  if [ -n "$caption" ]; then
    local points=$(( w / 19 )) band=$(( w / 19 * 8 / 5 ))
    args+=(-gravity south -fill '#000000a0' -draw "rectangle 0,$(( h - band )) $w,$h"
           -font DejaVu-Sans-Bold -pointsize "$points" -fill white -annotate "+0+$(( (band - points) / 2 ))" "$caption")
  fi
  convert "${args[@]}" -strip -colors 255 -define png:compression-level=9 "PNG8:$out/$output"
}

# Race frames: the HUD sits in the corners and along the bottom; the crops stay clear of it.
shot canyon 1 --level 9 --seconds 13 --autopilot
shot snow 3 --level 5 --seconds 13 --autopilot
shot forest 4 --level 2 --seconds 13 --autopilot
shot meadow 2 --level 13 --seconds 13 --autopilot
# The title screen once the preloader has gone: the showroom truck turns on the right.
shot showroom 5 --seconds 8
shot showroom-blue 3 --seconds 8

picture canyon   720x405+280+150 320x180 ad-canyon.png   "Race the canyon at dusk"
picture snow     720x405+280+150 320x180 ad-snow.png     "Snow, mud and dust"
picture forest   720x405+280+150 320x180 ad-forest.png   "Three rivals, three laps"
picture showroom 640x360+580+200 320x180 ad-showroom.png "Five trucks to own"

picture meadow   576x480+352+150 300x250 web-ad-race.png   "Truckline"
picture showroom 600x500+600+180 300x250 web-ad-garage.png "Build your truck"
picture canyon   576x480+352+150 300x250 web-ad-canyon.png "Off-road racing"

picture showroom-blue 640x320+580+250 256x128 series-button.png "Truckline series"
picture showroom-blue 400x400+690+220 128x128 button-site.png

ls -l "$out"
