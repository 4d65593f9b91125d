#!/bin/sh
# Redraws the window icon and the Windows executable's icon (ImageMagick 6): a dark round hole with
# a bright rim on a warm tile. Run from this folder.
set -e
convert -size 256x256 xc:none \
  \( -size 256x256 radial-gradient:'#FFB547'-'#F0642A' \) -compose over -composite \
  \( -size 256x256 xc:none -fill white -draw "roundrectangle 8,8 247,247 48,48" \) -compose DstIn -composite \
  -fill '#FFF3C4' -draw "circle 128,134 128,50" \
  -fill '#3A1E4A' -draw "circle 128,134 128,62" \
  -fill '#1A0D24' -draw "circle 128,140 128,80" \
  -fill '#0A0510' -draw "circle 128,146 128,100" \
  -strip -depth 8 icon.png
convert icon.png -define icon:auto-resize=256,64,48,32,16 icon.ico
