#!/usr/bin/env bash
# Regenerates the demo catalogue's media (banners, animated promo clips, host pages).
# Needs ImageMagick 6 ("convert") and the DejaVu fonts. Output goes to ./media next to this script.
set -euo pipefail
cd "$(dirname "$0")"
FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
OUT=media
mkdir -p "$OUT"

# id|display name|main colour|accent colour|tag line
APPS=(
  "bubblefarm|Bubble Farm|#43A047|#C5E1A5|Pop bubbles, grow crops"
  "skyhopper|Sky Hopper|#1E88E5|#BBDEFB|Jump from cloud to cloud"
  "cakestack|Cake Stack|#D81B60|#F8BBD0|Stack the tallest cake"
  "gemcastle|Gem Castle|#8E24AA|#E1BEE7|Match gems, build castles"
  "roadracer|Road Racer|#F4511E|#FFCCBC|Drift past every rival"
  "pixelgarden|Pixel Garden|#00897B|#B2DFDB|Plant a garden, pixel by pixel"
)

banner() { # dir name colour accent width height
  local dir=$1 name=$2 c=$3 a=$4 w=$5 h=$6
  local s=$((w / 320))
  convert -size "${w}x${h}" "gradient:${c}-${a}" -rotate 0 \
    -fill white -stroke none -draw "circle $((25*s)),$((25*s)) $((25*s)),$((6*s))" \
    -fill "$c" -font "$FONT" -pointsize $((18*s)) -gravity west -annotate +$((16*s))+0 "${name:0:1}" \
    -fill white -pointsize $((20*s)) -annotate +$((56*s))+0 "$name" \
    -fill white -draw "roundrectangle $((w-92*s)),$((12*s)) $((w-10*s)),$((h-12*s)) $((8*s)),$((8*s))" \
    -fill "$c" -pointsize $((13*s)) -gravity east -annotate +$((22*s))+0 "INSTALL" \
    -strip -colors 64 "PNG8:$dir/banner_${w}x${h}.png"
}

clip() { # dir name colour accent tagline width height frames outfile
  local dir=$1 name=$2 c=$3 a=$4 tag=$5 w=$6 h=$7 n=$8 out=$9
  local tmp; tmp=$(mktemp -d)
  local i
  for ((i = 0; i < n; i++)); do
    # a ball bouncing across the frame, a pulsing install button
    local x=$(( (w * i) / n ))
    local phase=$(( i % (n / 2) ))
    local y=$(( h / 2 + (phase - n / 4) * (phase - n / 4) * (h / 10) / ((n / 4) * (n / 4) + 1) ))
    local r=$(( w / 12 ))
    local pulse=$(( (i % 2) * 3 ))
    convert -size "${w}x${h}" "xc:${c}" \
      -fill "$a" -draw "rectangle 0,$(( h / 3 )) $w,$(( h - h / 4 ))" \
      -fill white -draw "circle $x,$y $((x + r)),$y" \
      -fill "$c" -draw "circle $x,$y $((x + r / 2)),$y" \
      -fill white -font "$FONT" -pointsize $(( w / 9 )) -gravity north -annotate +0+$(( h / 12 )) "$name" \
      -pointsize $(( w / 22 )) -annotate +0+$(( h / 12 + w / 7 )) "$tag" \
      -fill white -draw "roundrectangle $(( w / 4 - pulse )),$(( h - h / 6 - pulse )) $(( w - w / 4 + pulse )),$(( h - h / 16 + pulse )) 10,10" \
      -fill "$c" -pointsize $(( w / 14 )) -gravity south -annotate +0+$(( h / 10 )) "PLAY NOW" \
      "$tmp/f$(printf %02d "$i").png"
  done
  convert -delay 12 -loop 0 "$tmp"/f*.png +dither -colors 32 "$out"
  rm -rf "$tmp"
}

for entry in "${APPS[@]}"; do
  IFS='|' read -r id name colour accent tag <<<"$entry"
  dir="$OUT/$id"
  mkdir -p "$dir"
  banner "$dir" "$name" "$colour" "$accent" 320 50
  banner "$dir" "$name" "$colour" "$accent" 640 100
  clip "$dir" "$name" "$colour" "$accent" "$tag" 240 400 12 "$dir/promo.gif"
  clip "$dir" "$name" "$colour" "$accent" "$tag" 200 200 8 "$dir/square.gif"
  sed -e "s|{{NAME}}|$name|g" -e "s|{{COLOUR}}|$colour|g" -e "s|{{TAG}}|$tag|g" host-template.html >"$dir/host.html"
done
cp banner-host.html "$OUT/banner.html"
