#!/usr/bin/env bash
# Runs every test of the solution under a virtual screen and ends with "N passed, N failed".
# On a fresh machine it first installs what the render tests need (xvfb) and what the input
# tests send real key presses and clicks with (xdotool) through apt.
set -u
cd "$(dirname "$0")"

need_install=()
command -v xvfb-run >/dev/null 2>&1 || need_install+=(xvfb)
command -v xauth >/dev/null 2>&1 || need_install+=(xauth)
command -v xdotool >/dev/null 2>&1 || need_install+=(xdotool)
if [ ${#need_install[@]} -gt 0 ]; then
  echo "installing ${need_install[*]} for the render and input tests"
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_install[@]}" >/dev/null
  else
    sudo apt-get update -qq >/dev/null && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_install[@]}" >/dev/null
  fi
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT

if ! dotnet build Truckline.slnx -c Release -nologo -v quiet 2>&1 | tee "$log" | grep -E ' error |Build succeeded' ; then
  :
fi
if grep -q ' error ' "$log" || ! grep -q 'Build succeeded' "$log"; then
  cat "$log"
  echo "0 passed, 1 failed"
  exit 1
fi

xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet test Truckline.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
passed=${passed:-0}
failed=${failed:-0}
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed"
[ "$failed" -eq 0 ]
