#!/usr/bin/env bash
# Shows a hot update end to end: the packaged version 1 runs, then the resource server offers
# version 2, which the next start downloads, verifies, saves and runs, and the start after that loads
# from local storage without asking the server for the assembly.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
work=${1:-$(mktemp -d -t hot-update-demo-XXXX)}
port=${PORT:-9990}
base=/sgame/furrow/res/zh_android
mkdir -p "$work/server" "$work/data"

dotnet build "$root/src/Player" -v q -nologo >/dev/null
player="$root/src/Player/bin/Debug/net10.0/Player.dll"
run_player() {
  echo "== start $1"
  GAMEHOST_RES_URL="http://127.0.0.1:$port$base" dotnet "$player" --headless --seconds 4 --data "$work/data" \
    | grep -E '热更|Hot|HotProject|版本|下载|签名' || true
}

# The server first offers the packaged version 1 with its own datas.
dotnet run --project "$root/tools/Pack" -v q -- --version 1 --datas "$root/src/HotProject/datas.json" \
  --server "$work/server" --dll "$root/src/HotProject/bin/Release/net10.0/HotProject.dll" >/dev/null
dotnet run --project "$root/tools/ResServer" -v q -- --root "$work/server" --port "$port" --base "$base" > "$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port$base/game.json" >/dev/null 2>&1 && break; sleep 0.2; done

run_player "1: the server offers version 1, the packaged copy runs"
dotnet run --project "$root/tools/Pack" -v q -- --version 2 --datas "$root/src/HotProject/datas.v2.json" \
  --server "$work/server" --dll "$root/src/HotProject/bin/Release/net10.0/HotProject.dll" >/dev/null
run_player "2: the server offers version 2, it is downloaded, verified and saved"
run_player "3: version 2 is loaded from local storage"
echo "== saved files under $work/data:"
(cd "$work/data" && find . -name 'HotProject.dll*' -o -name game.json | sort)
echo "== resource server requests:"
grep -E 'GET' "$work/server.log" || cat "$work/server.log"
