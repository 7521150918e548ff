#!/usr/bin/env bash
# Makes the three short looping clips that sample/catalogue.json names, with the system's ffmpeg.
set -euo pipefail
cd "$(dirname "$0")/sample"
mkdir -p videos
make() { # name source-filter
  ffmpeg -v error -y -f lavfi -i "$2" -f lavfi -i "sine=frequency=$3:duration=3" \
    -t 3 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest "videos/$1"
}
make colorroad.mp4 "testsrc2=size=360x640:rate=30" 440
make stacktower.mp4 "mandelbrot=size=360x640:rate=30" 550
make knifespin.mp4 "life=size=360x640:rate=30:mold=10:ratio=0.3" 660
echo "made $(ls videos | wc -l) videos in $(pwd)/videos"
