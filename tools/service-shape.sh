#!/usr/bin/env bash
# Figures of the service's shape: the OpenAPI document's operations with a response schema and with a
# request body (read from a running service), the length of ApiEndpoints.Map and the types in
# Providers.cs, the length of ServerApp.CreateBuilder. Usage: tools/service-shape.sh   (builds and starts the service on free loopback ports)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Vexa.Server -v q -nologo >/dev/null
data=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
files=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
# the models operations are mapped only where the service manages the models
dotnet src/Vexa.Server/bin/Debug/net10.0/Vexa.Server.dll --urls "http://127.0.0.1:$port" --Vexa:FilesUrl="http://127.0.0.1:$files" \
  --Vexa:DataDirectory="$data" --Vexa:Models:Management=true --Vexa:Providers:Speech:Kind=silence \
  --Vexa:Providers:Transcription:Kind=none --Vexa:Providers:Answers:Kind=builtin >/dev/null 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; rm -rf "$data"' EXIT
doc=""
for _ in $(seq 1 100); do
  doc=$(curl -sf "http://127.0.0.1:$port/api/openapi/v1.json" || true)
  [ -n "$doc" ] && break
  sleep 0.2
done
[ -n "$doc" ] || { echo "the service did not answer" >&2; exit 1; }
echo "$doc" | jq -r '[.paths[] | to_entries[] | .value] as $ops |
  "operations:                      \($ops | length)",
  "  with a 2xx response schema:    \([$ops[] | select([.responses // {} | to_entries[] | select(.key | startswith("2")) | .value.content // {} | to_entries[] | select(.value.schema)] | length > 0)] | length)",
  "  with a request body:           \([$ops[] | select(.requestBody)] | length)"'
map=src/Vexa.Server/Endpoints/ApiEndpoints.cs
for method in 'public static void Map(' 'public static WebApplication MapVexaEndpoints('; do
  if grep -qF "$method" "$map"; then
    name=${method#public static * }
    echo "ApiEndpoints.${name%(} lines: $(awk -v m="$method" 'index($0, m){on=1} on{n++} on&&/^    }$/{print n; exit}' "$map")"
  fi
done
echo "lambda handlers (=> in a Map call): $(grep -cE 'Map(Get|Post|Put|Delete)\(.*(async )?\([^)]*\) =>' src/Vexa.Server/Endpoints/*.cs | awk -F: '{s+=$2} END{print s}')"
echo "ServerApp.CreateBuilder lines:   $(awk '/public static WebApplicationBuilder CreateBuilder\(/{on=1} on{n++} on&&/^    }$/{print n; exit}' src/Vexa.Server/ServerApp.cs)"
types='^(public|internal)( sealed| static| abstract| partial)* (class|record|interface|struct|enum) '
if [ -f src/Vexa.Server/Providers/Providers.cs ]; then echo "types in Providers/Providers.cs: $(grep -cE "$types" src/Vexa.Server/Providers/Providers.cs)"; fi
echo "types per file in Providers/:"; grep -cE "$types" src/Vexa.Server/Providers/*.cs | sed 's|src/Vexa.Server/Providers/|  |' 
